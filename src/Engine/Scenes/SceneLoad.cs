namespace PageLife.Engine;

/// <summary>
/// An asynchronous load that replaces the active scene. While activation is held back the progress climbs to exactly
/// 0.9 and stays there; once activation is allowed the scene replaces the old one at the start of a frame, and only then
/// is the load done.
/// </summary>
public sealed class SceneLoad
{
    /// <summary>The progress while activation is held back and the scene is ready.</summary>
    public const float ReadyProgress = 0.9f;

    private volatile float reported;
    private volatile IPreparedScene? prepared;
    private volatile string? backgroundError;
    private readonly TaskCompletionSource settled = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneLoad(int buildIndex) => BuildIndex = buildIndex;

    /// <summary>The build index being loaded.</summary>
    public int BuildIndex { get; }

    /// <summary>From 0 to 0.9 while loading or held back, 1 once done; changes only at the start of a frame.</summary>
    public float Progress { get; private set; }

    /// <summary>True once the new scene has replaced the old one.</summary>
    public bool IsDone { get; private set; }

    /// <summary>When false, the load stops at 0.9 and the new scene waits.</summary>
    public bool AllowSceneActivation { get; set; }

    /// <summary>True when the load cannot complete (no scene at the index, or its file is faulty); see <see cref="Error"/>.</summary>
    public bool Failed => Error.Length > 0;

    /// <summary>Why the load failed; empty while it has not.</summary>
    public string Error { get; private set; } = "";

    internal bool IsReadyToActivate => prepared is not null && AllowSceneActivation && !IsDone && !Failed;

    internal IPreparedScene? Prepared => prepared;

    internal void ReportProgress(float fraction) => reported = Math.Clamp(fraction, 0f, 1f);

    /// <summary>
    /// Blocks until the scene has been read, or its reading has failed, for tests and tools outside the frame loop;
    /// false when that did not happen within the time-out. The load itself still shows it only at a frame's start.
    /// </summary>
    public bool WaitUntilPrepared(TimeSpan timeout) => settled.Task.Wait(timeout);

    internal void SetPrepared(IPreparedScene scene)
    {
        prepared = scene;
        settled.TrySetResult();
    }

    internal void SetBackgroundError(string message)
    {
        backgroundError = message;
        settled.TrySetResult();
    }

    internal void Fail(string message)
    {
        Error = message;
        settled.TrySetResult();
    }

    // Called at the start of each frame, so the progress a task reads is steady within a frame.
    internal void Refresh()
    {
        if (IsDone || Failed)
            return;
        if (backgroundError is { } error)
        {
            Error = error;
            return;
        }
        Progress = prepared is not null ? ReadyProgress : Math.Min(ReadyProgress * reported, BelowReady);
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
    }

    private static readonly float BelowReady = MathF.BitDecrement(ReadyProgress);
}
