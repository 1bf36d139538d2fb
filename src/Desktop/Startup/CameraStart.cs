using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// The AR layer's tracker source while the camera (the desk's book, the page index) is still being made beside the
/// window's first scenes: begun at once for a run that starts on the AR screen, otherwise after the first frame, as no
/// scene before the AR screen needs it. Until the camera is there a started source gives empty frames, and the camera
/// starts with the targets asked for as soon as it is; all of it on the window's thread.
/// </summary>
internal sealed class CameraStart(Func<AppCamera> make, AppServices services) : ITrackerSource, IStartupWork, IDisposable
{
    private Task<AppCamera>? making;
    private AppCamera? camera;
    private IReadOnlyCollection<string>? startWith;

    /// <summary>Begins making the camera on a worker, unless it is begun already.</summary>
    public void Begin() => making ??= Task.Run(make);

    /// <inheritdoc />
    public void AfterFrame(long frames)
    {
        Begin();
        if (making!.IsFaulted || making.IsCanceled)
            making.GetAwaiter().GetResult();
        PickUp();
    }

    /// <inheritdoc />
    public void Start(IReadOnlyCollection<string> targetNames)
    {
        Begin();
        if (PickUp() is { } ready)
            ready.Source.Start(targetNames);
        else
            startWith = targetNames;
    }

    /// <inheritdoc />
    public TrackerFrame Poll() => PickUp()?.Source.Poll() ?? TrackerFrame.Empty;

    /// <inheritdoc />
    public void Stop()
    {
        startWith = null;
        camera?.Source.Stop();
    }

    /// <summary>Lets a making begun end (the page index may be writing its cache) and closes a camera made that was never taken up.</summary>
    public void Dispose()
    {
        if (making is null)
            return;
        ((IAsyncResult)making).AsyncWaitHandle.WaitOne();
        if (camera is null && making.IsCompletedSuccessfully)
            making.Result.Dispose();
        else
            _ = making.Exception;
    }

    // The camera once it is made, joined to the services (the window's camera notice and the shutdown find it there).
    private AppCamera? PickUp()
    {
        if (camera is not null || making is not { IsCompletedSuccessfully: true })
            return camera;
        camera = making.Result;
        services.With(camera);
        if (camera.Desk is { } desk)
            services.With(desk);
        if (camera.Tracked is { } tracked)
            services.With(tracked);
        if (startWith is { } targets)
        {
            startWith = null;
            camera.Source.Start(targets);
        }
        return camera;
    }
}
