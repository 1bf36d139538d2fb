using System.Diagnostics;
using PageLife.Desktop;
using PageLife.Engine;

namespace PageLife.Bench;

/// <summary>
/// The virtual desk's known poses with its picture presented as a camera presents it: a fresh copy of the painted
/// picture 30 times a second, as the tracked camera hands the screen one copy a camera frame, so the screen is drawn at
/// the camera's rate. What is left out against the tracked camera is the tracking itself.
/// </summary>
internal sealed class CameraRateSource(VirtualCamera desk) : ITrackerSource
{
    private static readonly TimeSpan FrameInterval = TimeSpan.FromSeconds(1 / 30.0);

    private readonly PicturePool pool = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan due;
    private Picture? shown;

    public void Start(IReadOnlyCollection<string> targetNames) => desk.Start(targetNames);

    public TrackerFrame Poll()
    {
        var known = desk.Poll();
        if (clock.Elapsed >= due && desk.CopyLatest(pool) is { } copy)
        {
            // The picture shown last frame is no longer the background once this one is, as with the tracked camera.
            shown?.Release();
            shown = copy;
            // Due on the camera's own beat, not a frame interval after the window's frame that took it: a window of
            // 60 frames a second would otherwise take every third of its frames, 20 pictures a second, not 30.
            due = clock.Elapsed - due > FrameInterval ? clock.Elapsed + FrameInterval : due + FrameInterval;
        }
        return new TrackerFrame(shown, known.Tracked);
    }

    public void Stop()
    {
        desk.Stop();
        shown?.Release();
        shown = null;
    }
}
