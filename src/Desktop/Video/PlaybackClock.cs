using System.Diagnostics;

namespace PageLife.Desktop;

/// <summary>
/// A session's clock: the sound heard while there is sound still playing, otherwise the wall clock from a base. It
/// holds while frames are awaited or the video is paused, and runs again when they come.
/// </summary>
internal sealed class PlaybackClock
{
    private readonly Stopwatch wall = new();
    private double from;

    /// <summary>The sound whose position is the clock, when there is one.</summary>
    public AudioPlayback? Sound { get; set; }

    /// <summary>The position in seconds.</summary>
    public double Now => Sound is { Exhausted: false } sound ? sound.Position : from + wall.Elapsed.TotalSeconds;

    /// <summary>Stops the clock where it is.</summary>
    public void Hold()
    {
        from = Now;
        wall.Reset();
    }

    /// <summary>Lets the clock run on from where it is held.</summary>
    public void Run()
    {
        if (!wall.IsRunning)
            wall.Start();
    }

    /// <summary>Holds the clock at a position (a seek, or the start of a run).</summary>
    public void Set(double position)
    {
        from = position;
        wall.Reset();
    }

    /// <summary>Holds the clock, moved on to a position when it is behind it (the last frame of a video that ended).</summary>
    public void HoldAtLeast(double position)
    {
        Hold();
        from = Math.Max(from, position);
    }
}
