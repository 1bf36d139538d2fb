using PageLife.App;
using PageLife.Engine;

namespace PageLife.App.Tests;

/// <summary>A scene loader whose loads stay where the test puts them, recording when each was asked for.</summary>
internal sealed class ScriptedSceneLoader(Runtime runtime) : ISceneLoader
{
    private readonly List<ScriptedSceneLoad> loads = [];

    /// <summary>The loads begun, in order.</summary>
    public IReadOnlyList<ScriptedSceneLoad> Loads => loads;

    /// <inheritdoc />
    public ISceneLoadHandle LoadSceneAsync(int buildIndex)
    {
        var load = new ScriptedSceneLoad(runtime, buildIndex, runtime.Time.FrameCount);
        loads.Add(load);
        return load;
    }
}

/// <summary>A scene load that reports the progress the test sets and records each time activation is allowed.</summary>
internal sealed class ScriptedSceneLoad(Runtime runtime, int buildIndex, long beganInFrame) : ISceneLoadHandle
{
    private readonly List<long> allowedInFrames = [];
    private bool allow;

    /// <summary>The build index asked for.</summary>
    public int BuildIndex => buildIndex;

    /// <summary>The frame in which the load was begun.</summary>
    public long BeganInFrame => beganInFrame;

    /// <summary>The frames in which activation was allowed, once per allowance.</summary>
    public IReadOnlyList<long> AllowedInFrames => allowedInFrames;

    /// <inheritdoc />
    public float Progress { get; set; }

    /// <inheritdoc />
    public bool IsDone { get; set; }

    /// <inheritdoc />
    public bool AllowSceneActivation
    {
        get => allow;
        set
        {
            allow = value;
            if (value)
                allowedInFrames.Add(runtime.Time.FrameCount);
        }
    }

    /// <inheritdoc />
    public bool Failed => Error.Length > 0;

    /// <inheritdoc />
    public string Error { get; set; } = "";
}
