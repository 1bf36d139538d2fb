namespace PageLife.Engine;

/// <summary>Keeps game time and the fixed-step accumulator; fed only by the deltas passed to the runtime.</summary>
public sealed class FrameClock
{
    /// <summary>Most fixed steps run in one frame; time beyond them is dropped so a stall does not snowball.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    // Resumes and delayed destroys compare with this slack, so that sixty steps of 1/60 s make a full second.
    internal const double Slack = 1e-6;

    private double accumulator;

    /// <summary>The time handed to components.</summary>
    public FrameTime Frame { get; } = new();

    /// <summary>Advances game time by one frame and returns how many fixed steps it owes.</summary>
    public int Advance(float delta)
    {
        if (delta < 0 || !float.IsFinite(delta))
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "A frame's time step must be a finite number of seconds, not negative.");
        Frame.FrameCount++;
        Frame.Time += delta;
        Frame.DeltaTime = delta;
        accumulator += delta;
        var steps = 0;
        while (accumulator + Slack >= FrameTime.FixedStep && steps < MaxFixedStepsPerFrame)
        {
            accumulator -= FrameTime.FixedStep;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && accumulator >= FrameTime.FixedStep)
            accumulator = 0;
        if (accumulator < 0)
            accumulator = 0;
        return steps;
    }

    /// <summary>Whether game time has reached a moment, allowing for rounding of summed steps.</summary>
    public bool HasReached(double moment) => Frame.Time + Slack >= moment;
}
