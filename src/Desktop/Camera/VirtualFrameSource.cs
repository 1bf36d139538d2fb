using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// The virtual desk as a camera for the tracker: the painted image, taken about 30 times a second as a real camera
/// would give it (a still view gives the same picture again). The user's steering is applied on the main thread.
/// </summary>
internal sealed class VirtualFrameSource(VirtualCamera camera) : IFrameSource
{
    private static readonly TimeSpan FrameInterval = TimeSpan.FromSeconds(1 / 30.0);

    private Picture? current;
    private volatile bool open;
    private DateTime nextFrame;

    /// <summary>The camera painting the desk.</summary>
    public VirtualCamera Camera => camera;

    /// <inheritdoc />
    public string Name => "the virtual camera";

    /// <inheritdoc />
    public float FieldOfView => VirtualCamera.FieldOfView;

    /// <inheritdoc />
    public void Open()
    {
        Volatile.Write(ref current, null);
        open = true;
    }

    /// <inheritdoc />
    public void OnPoll()
    {
        // The desk is started here, on the main thread, where it is steered and polled.
        if (open && !camera.IsRunning)
            camera.Start([]);
        if (open)
            Volatile.Write(ref current, camera.Poll().CameraImage);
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
            if (Volatile.Read(ref current) is { } painted)
                // A picture of its own: the desk lets its pictures go when it paints the next, while this one may
                // still be shown.
                return CameraFrame.FromPicture(new Picture(painted.Width, painted.Height, painted.Pixels));
            if (cancel.WaitHandle.WaitOne(10))
                return null;
        }
    }

    /// <inheritdoc />
    public void Close()
    {
        open = false;
        camera.Stop();
        Volatile.Write(ref current, null);
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
