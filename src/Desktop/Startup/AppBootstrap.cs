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
    public static (SceneList Scenes, int StartIndex) Create(RunOptions options, AppServices services)
    {
        var start = Assemble(options, services, new RaylibDeskInput(), paint: true, beside: false);
        return (start.Scenes, start.StartIndex);
    }

    /// <summary>
    /// As <see cref="Create(RunOptions, AppServices)"/> for the window's own run: ready once the content is, the
    /// start scene read ahead; the camera (the desk's book, the page index) is made beside the first scenes and joins
    /// the AR layer when it is there (see <see cref="CameraStart"/>).
    /// </summary>
    public static AppStart Start(RunOptions options, AppServices services)
    {
        var start = Assemble(options, services, new RaylibDeskInput(), paint: true, beside: true);
        return start with { Scenes = PreparedAhead.Into(start.Scenes, start.StartIndex) };
    }

    /// <summary>
    /// As <see cref="Create(RunOptions, AppServices)"/> without a window: the virtual desk takes no keyboard or mouse and
    /// paints its picture only when the tracker looks at it.
    /// </summary>
    internal static (SceneList Scenes, int StartIndex) CreateHeadless(RunOptions options, AppServices services)
    {
        var start = Assemble(options, services, null, paint: false, beside: false);
        return (start.Scenes, start.StartIndex);
    }

    private static AppStart Assemble(RunOptions options, AppServices services, IDeskInputSource? deskInput, bool paint, bool beside)
    {
        Validate(options);
        // OpenCV's native library takes a while to load: it loads while the content server starts.
        var openCv = beside || options.Camera.Kind == CameraKind.Exact ? null : Task.Run(PageLife.Tracking.OpenCvThreads.Apply);
        var registry = ComponentRegistry.CreateDefault();
        var start = options.Scene ?? AppSceneList.Gate;
        AppContent content;
        try
        {
            content = AppContent.Open(options.ContentUrl, services.Log.Info, services.Log.Error);
        }
        catch (DirectoryNotFoundException ex)
        {
            throw new RunUsageException(ex.Message);
        }
        services.With(content);
        var pagesFolder = options.TargetsFolder ?? content.PagesDirectory;
        // The host may have registered a backend of its own (the window's plays sound); the bootstrap adds one only if not.
        var video = services.Find<IVideoBackend>() ?? new FfmpegVideoBackend();
        ITrackerSource tracker;
        CameraStart? later = null;
        var camera = beside ? null : MakeCamera(options, services, content, pagesFolder, deskInput, paint, openCv);
        if (camera is null)
        {
            later = new CameraStart(() =>
            {
                var made = MakeCamera(options, services, content, pagesFolder, deskInput, paint, null);
                LogCamera(options, services, made, pagesFolder);
                return made;
            }, services);
            services.With(later);
            if (start == AppSceneList.ArScreen)
                later.Begin();
            tracker = later;
        }
        else
        {
            Join(services, camera);
            tracker = camera.Source;
        }
        AppSubsystems.Register(services, tracker, registry, video);
        services.Log.Info($"Content: {content.Addresses.Catalogue}");
        // The reader's first press would otherwise pay for the process's first request (the network code, the connection).
        services.Web.Preconnect(content.Addresses.Catalogue);
        if (camera is not null)
            LogCamera(options, services, camera, pagesFolder);
        var pages = PageTargets.FromFolder(pagesFolder);
        var resolver = AppSceneList.Resolver(content.Addresses, registry);
        var fieldOfView = options.Camera.IsCapture ? AppCamera.CaptureFieldOfView(options.FieldOfView) : (float?)null;
        var made = new AppStart(AppSceneList.Create(content.Addresses, resolver, pages, fieldOfView, options.Camera.Kind), start);
        return later is null ? made : made.With(later);
    }

    // The camera over the book's pages; the page index is built on a worker while the desk's book loads, once OpenCV's
    // library (begun loading ahead, or here) is loaded.
    private static AppCamera MakeCamera(RunOptions options, AppServices services, AppContent content, string? pagesFolder,
        IDeskInputSource? deskInput, bool paint, Task? openCv)
    {
        openCv ??= options.Camera.Kind == CameraKind.Exact ? Task.CompletedTask : Task.Run(PageLife.Tracking.OpenCvThreads.Apply);
        // The page index needs only the folder: it is built while the desk's book loads.
        var indexing = AppCamera.StartIndexing(options.Camera, pagesFolder, openCv, services.Log);
        try
        {
            var book = LoadBook(options.TargetsFolder, content);
            var startPage = options.Page ?? book.Pages[0].Number;
            if (book.IndexOf(startPage) < 0)
                services.Log.Info($"The book has no page {startPage}; the camera starts on page {book.Pages[0].Number}.");
            openCv.GetAwaiter().GetResult();
            return AppCamera.Create(new CameraSettings(options.Camera, pagesFolder, options.FieldOfView, startPage),
                book, services.Screen, services.Log, deskInput, paint, indexing);
        }
        catch
        {
            AppCamera.Abandon(indexing);
            throw;
        }
    }

    private static void Join(AppServices services, AppCamera camera)
    {
        services.With(camera);
        if (camera.Desk is { } desk)
            services.With(desk);
        if (camera.Tracked is { } tracked)
            services.With(tracked);
    }

    private static void LogCamera(RunOptions options, AppServices services, AppCamera camera, string? pagesFolder) =>
        services.Log.Info($"Camera: {options.Camera.Describe()}" + (camera.Index is { } index ? $", recognising {index.Targets.Count} page images of {pagesFolder}" : ""));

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
    /// Begins stopping what can stop beside the window's closing (the content server); <see cref="Shutdown"/> stops the
    /// rest and waits for it.
    /// </summary>
    public static void BeginShutdown(AppServices services) => services.Find<AppContent>()?.BeginStop();

    /// <summary>
    /// Stops what the bootstrap started: the video backend's child processes (unless told not to: a headless run in a
    /// process that runs others closes its players through its scene instead), the camera (a camera still being made
    /// is let finish first) and the content server.
    /// </summary>
    public static void Shutdown(AppServices services, bool stopVideoChildren = true)
    {
        BeginShutdown(services);
        if (stopVideoChildren)
            (services.Find<IVideoBackend>() as IDisposable)?.Dispose();
        services.Find<CameraStart>()?.Dispose();
        services.Find<AppCamera>()?.Dispose();
        services.Find<AppContent>()?.Dispose();
    }
}
