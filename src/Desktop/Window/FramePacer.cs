using System.Diagnostics;

namespace PageLife.Desktop;

/// <summary>
/// Keeps the window's frames to a rate by sleeping until each frame is due (no busy wait, whether the frame was drawn
/// or not), tells the real time between frames, and counts the frames drawn in the last second. At rate 0 frames
/// follow each other at once.
/// </summary>
internal sealed class FramePacer(int framesPerSecond)
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TimeSpan period = framesPerSecond > 0 ? TimeSpan.FromSeconds(1.0 / framesPerSecond) : TimeSpan.Zero;
    private TimeSpan due;
    private TimeSpan? lastStart;
    private TimeSpan lastDrawn = TimeSpan.MinValue;
    private TimeSpan countFrom;
    private int drawnSince;

    /// <summary>The frames drawn in the last whole second.</summary>
    public int DrawnPerSecond { get; private set; }

    /// <summary>The real time since the last frame was drawn.</summary>
    public TimeSpan SinceDrawn => lastDrawn == TimeSpan.MinValue ? TimeSpan.MaxValue : clock.Elapsed - lastDrawn;

    /// <summary>Begins a frame: the seconds since the last one began (0 for the first).</summary>
    public float BeginFrame()
    {
        var now = clock.Elapsed;
        var delta = lastStart is { } last ? now - last : TimeSpan.Zero;
        lastStart = now;
        return (float)delta.TotalSeconds;
    }

    /// <summary>Notes that the frame was drawn.</summary>
    public void Drawn()
    {
        var now = clock.Elapsed;
        lastDrawn = now;
        drawnSince++;
        if (now - countFrom < TimeSpan.FromSeconds(1))
            return;
        DrawnPerSecond = drawnSince;
        (drawnSince, countFrom) = (0, now);
    }

    /// <summary>Sleeps until the next frame is due; a frame that ran late does not make those after it hurry.</summary>
    public void Wait()
    {
        if (period == TimeSpan.Zero)
            return;
        var now = clock.Elapsed;
        due += period;
        if (due <= now)
        {
            due = now;
            return;
        }
        Thread.Sleep(due - now);
    }
}
