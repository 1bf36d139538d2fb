using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>What the window runs: the scene list and the build index it starts at, and the start-up work left to go on beside its first scenes.</summary>
public sealed record AppStart(SceneList Scenes, int StartIndex)
{
    /// <summary>The work told of each frame after the first (<see cref="IStartupWork.AfterFrame"/>), in this order.</summary>
    public IReadOnlyList<IStartupWork> Beside { get; init; } = [];

    /// <summary>This start with one more piece of work beside.</summary>
    public AppStart With(IStartupWork work) => this with { Beside = [.. Beside, work] };
}
