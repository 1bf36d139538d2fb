using PageLife.Engine;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>
/// The AR screen's camera for a run: the virtual desk reporting exact poses, or a camera (the desk's painted image, a
/// video file, a webcam) joined to the tracker of the book's page images.
/// </summary>
internal sealed class AppCamera : IDisposable
{
    /// <summary>The vertical field of view assumed for a webcam or a video file when --fov does not say.</summary>
    public const float DefaultCaptureFieldOfView = 45f;

    private AppCamera(ITrackerSource source, VirtualCamera? desk, TrackedCamera? tracked, TargetIndex? index, float fieldOfView)
    {
        Source = source;
        Desk = desk;
        Tracked = tracked;
        Index = index;
        FieldOfView = fieldOfView;
    }

    /// <summary>What the AR layer polls.</summary>
    public ITrackerSource Source { get; }

    /// <summary>The virtual desk, when the camera looks at it.</summary>
    public VirtualCamera? Desk { get; }

    /// <summary>The camera joined to the tracker, unless the desk reports exact poses.</summary>
    public TrackedCamera? Tracked { get; }

    /// <summary>The page targets the tracker knows.</summary>
    public TargetIndex? Index { get; }

    /// <summary>The camera's vertical field of view, which the AR screen's scene camera takes so the two agree.</summary>
    public float FieldOfView { get; }

    /// <summary>
    /// The camera a choice names, over a book of pages (whose folder the tracker indexes) on a screen; the desk is
    /// steered by the input source and paints unless told not to (headless exact runs).
    /// </summary>
    public static AppCamera Create(CameraSettings settings, DeskBook book, IScreen screen, ILog log, IDeskInputSource? input = null, bool paint = true,
        Task<TargetIndex>? indexing = null)
    {
        OpenCvThreads.Apply();
        var choice = settings.Camera;
        if (choice.Kind == CameraKind.Virtual && settings.TargetsFolder is null)
        {
            // Blank pages have nothing to recognise: the desk reports where its page is instead.
            log.Info("There are no page images to recognise; the virtual camera reports its exact poses.");
            choice = CameraChoice.Exact;
        }
        VirtualCamera? desk = null;
        if (!choice.IsCapture)
            desk = new VirtualCamera(book, screen, paint || choice.Kind == CameraKind.Virtual, settings.StartPage, input);
        if (choice.Kind == CameraKind.Exact)
            return new AppCamera(desk!, desk, null, null, VirtualCamera.FieldOfView);
        try
        {
            var index = indexing?.GetAwaiter().GetResult() ?? BuildIndex(settings.TargetsFolder, log);
            var fov = desk is not null ? VirtualCamera.FieldOfView : CaptureFieldOfView(settings.FieldOfView);
            IFrameSource frames = desk is not null ? new VirtualFrameSource(desk) : new CaptureFrameSource(choice, fov, log);
            var tracked = new TrackedCamera(frames, index, screen, log);
            return new AppCamera(tracked, desk, tracked, index, fov);
        }
        catch
        {
            desk?.Dispose();
            throw;
        }
    }

    /// <summary>The vertical field of view of a webcam or a video file: --fov's, else <see cref="DefaultCaptureFieldOfView"/>.</summary>
    public static float CaptureFieldOfView(float? fieldOfView) => fieldOfView ?? DefaultCaptureFieldOfView;

    /// <summary>
    /// Starts building the index a camera choice will track with, on a worker once OpenCV has loaded, or null when the
    /// choice tracks nothing (the desk's exact poses) or has no folder (<see cref="Create"/> then tells why).
    /// </summary>
    public static Task<TargetIndex>? StartIndexing(CameraChoice choice, string? folder, Task openCv, ILog log)
    {
        if (choice.Kind == CameraKind.Exact || folder is null)
            return null;
        return Task.Run(async () =>
        {
            await openCv.ConfigureAwait(false);
            return BuildIndex(folder, log);
        });
    }

    /// <summary>Frees an index started ahead that no camera took (the start failed before the camera was made).</summary>
    public static void Abandon(Task<TargetIndex>? indexing) =>
        indexing?.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
                t.Result.Dispose();
            else
                _ = t.Exception;
        }, TaskScheduler.Default);

    /// <summary>
    /// The index of a folder's page images, its features cached in the user's cache folder ($XDG_CACHE_HOME/pagelife,
    /// ~/.cache/pagelife, or none without a home); warnings go to the log, and why a cached entry was not used to its
    /// debug level.
    /// </summary>
    public static TargetIndex BuildIndex(string? folder, ILog log)
    {
        if (folder is null)
            throw new TargetImageException("There is no folder of page images to recognise (give --targets DIR).");
        return TargetIndex.Build(folder, warn: log.Info, debug: log.Debug);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Tracked?.Dispose();
        Desk?.Dispose();
        Index?.Dispose();
    }
}
