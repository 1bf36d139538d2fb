namespace PageLife.Engine;

/// <summary>The time of the frame being run, as the runtime hands it to components.</summary>
public sealed class FrameTime
{
    /// <summary>The fixed step of the fixed-step hooks, in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Seconds of game time since the runtime started, at the end of this frame's step.</summary>
    public double Time { get; internal set; }

    /// <summary>The frame's time step in seconds; inside fixed-step hooks it reads the fixed step.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Number of frames run so far, counting the current one.</summary>
    public long FrameCount { get; internal set; }
}
