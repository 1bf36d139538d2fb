using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// The one place the app is put together, for the window (`run`) and for the headless runs (`try-page`, the bench):
/// the app's four scenes over this run's content (the demo book served in-process unless --content names a catalogue),
/// the camera over the book's pages, the bundle cache and the video backend, joined to the platform services the host
/// gives (log, screen, links, web client).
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
        if (options.TargetsFolder is { } targets && !Directory.Exists(targets))
            throw new RunUsageException($"--targets names no folder: {targets}");
    }

    /// <summary>The scenes and the starting build index for a set of run options; the subsystems join the services.</summary>
    public static (SceneList Scenes, int StartIndex) Create(RunOptions options, AppServices services) =>
        Create(options, services, new RaylibDeskInput(), paint: true);

    /// <summary>
    /// As <see cref="Create(RunOptions, AppServices)"/> without a window: the virtual desk takes no keyboard or mouse and
    /// paints its picture only when the tracker looks at it.
    /// </summary>
    internal static (SceneList Scenes, int StartIndex) CreateHeadless(RunOptions options, AppServices services) =>
        Create(options, services, null, paint: false);

    private static (SceneList Scenes, int StartIndex) Create(RunOptions options, AppServices services, IDeskInputSource? deskInput, bool paint)
    {
        Validate(options);
        // OpenCV's native library takes a while to load: it loads while the content server starts.
        var openCv = options.Camera.Kind == CameraKind.Exact ? Task.CompletedTask : Task.Run(PageLife.Tracking.OpenCvThreads.Apply);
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
        var pagesFolder = options.TargetsFolder ?? content.PagesDirectory;
        // The page index needs only the folder: it is built while the desk's book loads.
        var indexing = AppCamera.StartIndexing(options.Camera, pagesFolder, openCv, services.Log);
        AppCamera camera;
        try
        {
            var book = LoadBook(options.TargetsFolder, content);
            var startPage = options.Page ?? book.Pages[0].Number;
            if (book.IndexOf(startPage) < 0)
                services.Log.Info($"The book has no page {startPage}; the camera starts on page {book.Pages[0].Number}.");
            openCv.GetAwaiter().GetResult();
            camera = AppCamera.Create(new CameraSettings(options.Camera, pagesFolder, options.FieldOfView, startPage),
                book, services.Screen, services.Log, deskInput, paint, indexing);
        }
        catch
        {
            AppCamera.Abandon(indexing);
            throw;
        }
        // The host may have registered a backend of its own (the window's plays sound); the bootstrap adds one only if not.
        var video = services.Find<IVideoBackend>() ?? new FfmpegVideoBackend();
        services.With(camera);
        if (camera.Desk is { } desk)
            services.With(desk);
        if (camera.Tracked is { } tracked)
            services.With(tracked);
        AppSubsystems.Register(services, camera.Source, registry, video);
        services.Log.Info($"Content: {content.Addresses.Catalogue}");
        // The reader's first press would otherwise pay for the process's first request (the network code, the connection).
        services.Web.Preconnect(content.Addresses.Catalogue);
        services.Log.Info($"Camera: {options.Camera.Describe()}" + (camera.Index is { } index ? $", recognising {index.Targets.Count} page images of {pagesFolder}" : ""));
        var pages = PageTargets.FromFolder(pagesFolder);
        var resolver = AppSceneList.Resolver(content.Addresses, registry);
        return (AppSceneList.Create(content.Addresses, resolver, pages, options.Camera.IsCapture ? camera.FieldOfView : null, options.Camera.Kind), start);
    }

    /// <summary>
    /// The book the virtual desk shows: the page images of --targets, else the demo book's, else six blank pages; a
    /// --targets folder without page images is a usage error.
    /// </summary>
    private static DeskBook LoadBook(string? targetsFolder, AppContent content)
    {
        if (targetsFolder is null)
            return content.LoadBook();
        if (!Directory.Exists(targetsFolder))
            throw new RunUsageException($"--targets names no folder: {targetsFolder}");
        try
        {
            return DeskBook.Load(targetsFolder);
        }
        catch (FileNotFoundException ex)
        {
            throw new RunUsageException($"--targets: {ex.Message}");
        }
    }

    /// <summary>
    /// Stops what the bootstrap started: the video backend's child processes (unless told not to: a headless run in a
    /// process that runs others closes its players through its scene instead), the camera and the content server.
    /// </summary>
    public static void Shutdown(AppServices services, bool stopVideoChildren = true)
    {
        if (stopVideoChildren)
            (services.Find<IVideoBackend>() as IDisposable)?.Dispose();
        services.Find<AppCamera>()?.Dispose();
        services.Find<AppContent>()?.Dispose();
    }
}
