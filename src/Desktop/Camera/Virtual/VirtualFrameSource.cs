using OpenCvSharp;

namespace PageLife.Desktop;

/// <summary>
/// The virtual desk as a camera for the tracker: the painted image, taken about 30 times a second as a real camera
/// would give it (a still view gives the same picture again). The user's steering is applied on the main thread.
/// </summary>
internal sealed class VirtualFrameSource(VirtualCamera camera) : IFrameSource
{
    private static readonly TimeSpan FrameInterval = TimeSpan.FromSeconds(1 / 30.0);

    private readonly PicturePool pictures = new();
    // The tracker reads a frame's BGR image only while the capture thread hands it over, before the next frame is asked
    // for, so one image serves every frame.
    private readonly Mat bgr = new();
    private volatile bool open;
    private DateTime nextFrame;

    /// <summary>The camera painting the desk.</summary>
    public VirtualCamera Camera => camera;

    /// <summary>The pictures handed to the tracker; their arrays are used again once released.</summary>
    public PicturePool Pictures => pictures;

    /// <inheritdoc />
    public string Name => "the virtual camera";

    /// <inheritdoc />
    public float FieldOfView => VirtualCamera.FieldOfView;

    /// <inheritdoc />
    public void Open() => open = true;

    /// <inheritdoc />
    public void OnPoll()
    {
        // The desk is started here, on the main thread, where it is steered and polled.
        if (open && !camera.IsRunning)
            camera.Start([]);
        if (open)
            camera.Poll();
    }

    /// <inheritdoc />
    public CameraFrame? Next(CancellationToken cancel)
    {
        var wait = nextFrame - DateTime.UtcNow;
        if (cancel.IsCancellationRequested || wait > TimeSpan.Zero && cancel.WaitHandle.WaitOne(wait))
            return null;
        nextFrame = DateTime.UtcNow + FrameInterval;
        while (true)
        {
            // A picture of its own: the desk paints its next picture into the array of one it let go, while this one may
            // still be shown.
            if (open && camera.CopyLatest(pictures) is { } copy)
                return CameraFrame.FromPicture(copy, bgr);
            if (cancel.WaitHandle.WaitOne(10))
                return null;
        }
    }

    /// <inheritdoc />
    public void Close()
    {
        open = false;
        camera.Stop();
    }

    /// <inheritdoc />
    public void Dispose() => bgr.Dispose();
}
