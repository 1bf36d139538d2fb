using System.Diagnostics;

namespace PageLife.Desktop;

/// <summary>
/// Keeps the window's frames to a rate by sleeping until each frame is due (no busy wait, whether the frame was drawn
/// or not), tells the time between frames, and counts the frames drawn in the last second. At rate 0 frames follow
/// each other at once.
/// </summary>
/// <remarks>
/// A frame's time step runs from the time the last frame was due to the time this one was: a frame woken a little
/// early or late by the system's sleep is a whole period after the one before, so thirty frames at 60 a second make
/// the half second a wait counts, as on a display that shows a frame at each refresh. A frame that comes later than
/// its due time (the one before ran long) starts a new schedule from its own start, so game time never falls behind
/// the clock by more than the lateness of one wake-up nor runs ahead of it by more than a period.
/// </remarks>
internal sealed class FramePacer(int framesPerSecond)
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double period = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
    private double due;
    private double? lastStart;
    private TimeSpan lastDrawn = TimeSpan.MinValue;
    private TimeSpan countFrom;
    private int drawnSince;

    /// <summary>The frames drawn in the last whole second.</summary>
    public int DrawnPerSecond { get; private set; }

    /// <summary>The real time since the last frame was drawn.</summary>
    public TimeSpan SinceDrawn => lastDrawn == TimeSpan.MinValue ? TimeSpan.MaxValue : clock.Elapsed - lastDrawn;

    /// <summary>Begins a frame: the seconds since the last one began (0 for the first); at least a period at a set rate.</summary>
    public float BeginFrame()
    {
        var now = clock.Elapsed.TotalSeconds;
        var start = period > 0 && lastStart is not null ? due : now;
        if (lastStart is null)
            due = now;
        var delta = lastStart is { } last ? start - last : 0;
        lastStart = start;
        return (float)delta;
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
        if (period == 0)
            return;
        var now = clock.Elapsed.TotalSeconds;
        due += period;
        if (due <= now)
        {
            due = now;
            return;
        }
        Thread.Sleep(TimeSpan.FromSeconds(due - now));
    }
}
