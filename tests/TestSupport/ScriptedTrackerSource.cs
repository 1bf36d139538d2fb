using PageLife.Engine;

namespace PageLife.TestSupport;

/// <summary>A tracker source driven by code: a test says which targets are tracked where.</summary>
public sealed class ScriptedTrackerSource : ITrackerSource
{
    private readonly Dictionary<string, TargetPose> tracked = [];

    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The target names given at the last start.</summary>
    public IReadOnlyCollection<string> TargetNames { get; private set; } = [];

    /// <summary>How many times the source was polled while running.</summary>
    public int Polls { get; private set; }

    /// <summary>The image reported while running.</summary>
    public Picture? Image { get; set; }

    /// <summary>Reports a target as tracked at a pose.</summary>
    public void Track(string targetName, TargetPose pose) => tracked[targetName] = pose;

    /// <summary>Reports a target as no longer tracked.</summary>
    public void Lose(string targetName) => tracked.Remove(targetName);

    /// <inheritdoc />
    public void Start(IReadOnlyCollection<string> targetNames)
    {
        IsRunning = true;
        TargetNames = targetNames;
    }

    /// <inheritdoc />
    public TrackerFrame Poll()
    {
        if (!IsRunning)
            return TrackerFrame.Empty;
        Polls++;
        return new TrackerFrame(Image, new Dictionary<string, TargetPose>(tracked));
    }

    /// <inheritdoc />
    public void Stop() => IsRunning = false;
}
