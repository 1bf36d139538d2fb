using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Builds what the window runs: the app's four scenes over this run's content (the demo book served in-process unless
/// --content names a catalogue), the virtual camera over the demo book's pages, the bundle cache and the video backend.
/// </summary>
public static class AppBootstrap
{
    /// <summary>Refuses run options that name no scene, before any window opens or start-up work runs.</summary>
    public static void Validate(RunOptions options)
    {
        var scenes = AppSceneList.Files.Length;
        var start = options.Scene ?? AppSceneList.Gate;
        if (start >= scenes)
            throw new RunUsageException($"--scene {start} names no scene (there are {scenes}: 0 gate, 1 splash, 2 menu, 3 AR screen)");
    }

    /// <summary>The scenes and the starting build index for a set of run options; the subsystems join the services.</summary>
    public static (SceneList Scenes, int StartIndex) Create(RunOptions options, AppServices services)
    {
        Validate(options);
        var registry = ComponentRegistry.CreateDefault();
        var start = options.Scene ?? AppSceneList.Gate;
        AppContent content;
        try
        {
            content = AppContent.Open(options.ContentUrl, services.Log.Info);
        }
        catch (DirectoryNotFoundException ex)
        {
            throw new RunUsageException(ex.Message);
        }
        services.With(content);
        var book = content.LoadBook();
        var startPage = options.Page ?? book.Pages[0].Number;
        if (book.IndexOf(startPage) < 0)
            services.Log.Info($"The demo book has no page {startPage}; the camera starts on page {book.Pages[0].Number}.");
        var camera = new VirtualCamera(book, services.Screen, paint: true, startPage, new RaylibDeskInput());
        // The host may have registered a backend of its own (the window's plays sound); the bootstrap adds one only if not.
        var video = services.Find<IVideoBackend>() ?? new FfmpegVideoBackend();
        services.With(camera);
        AppSubsystems.Register(services, camera, registry, video);
        services.Log.Info($"Content: {content.Addresses.Catalogue}");
        return (AppSceneList.Create(content.Addresses, new FileAssetResolver(AppContext.BaseDirectory, registry)), start);
    }

    /// <summary>Stops what the bootstrap started: the video backend's child processes, the camera and the content server.</summary>
    public static void Shutdown(AppServices services)
    {
        (services.Find<IVideoBackend>() as IDisposable)?.Dispose();
        services.Find<VirtualCamera>()?.Dispose();
        services.Find<AppContent>()?.Dispose();
    }
}
