using System.Diagnostics;

namespace PageLife.Desktop;

/// <summary>
/// The tries to go on with a stream that broke off while playing: a pause before each, longer each time, from where it
/// stopped; a try that brings frames ends them, and when the pauses run out the video has ended for good.
/// </summary>
internal sealed class StreamResume(IReadOnlyList<TimeSpan> pauses)
{
    private readonly Stopwatch waiting = new();

    /// <summary>Why the stream broke off; null while it plays as it should.</summary>
    public string? Reason { get; private set; }

    /// <summary>Where the stream is to go on from, in seconds.</summary>
    public double Position { get; set; }

    /// <summary>How many tries have been made since it broke off.</summary>
    public int Tries { get; private set; }

    /// <summary>How many tries are made before it is given up.</summary>
    public int MostTries => pauses.Count;

    /// <summary>True from the break until a try brings frames again.</summary>
    public bool Active => Reason is not null;

    /// <summary>True while the pause before the next try runs.</summary>
    public bool Pausing => waiting.IsRunning;

    /// <summary>True once the pause before the next try is over.</summary>
    public bool Due => waiting.IsRunning && waiting.Elapsed >= pauses[Math.Min(Tries, pauses.Count - 1)];

    /// <summary>The stream broke off at a position: the first pause begins.</summary>
    public void Begin(string reason, double position)
    {
        Reason = reason;
        Position = position;
        Tries = 0;
        waiting.Restart();
    }

    /// <summary>A try begins.</summary>
    public void Trying()
    {
        Tries++;
        waiting.Reset();
    }

    /// <summary>A try brought nothing: the next pause begins, or false when every try has been made.</summary>
    public bool TryLater()
    {
        if (Tries >= pauses.Count)
            return false;
        waiting.Restart();
        return true;
    }

    /// <summary>Frames came again.</summary>
    public void Succeeded()
    {
        Reason = null;
        Tries = 0;
        waiting.Reset();
    }
}
