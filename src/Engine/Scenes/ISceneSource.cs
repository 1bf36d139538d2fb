namespace PageLife.Engine;

/// <summary>Where a scene comes from: read and prepared off the main thread, then populated on it.</summary>
public interface ISceneSource
{
    /// <summary>The scene's name.</summary>
    string Name { get; }

    /// <summary>Reads the scene and decodes its pictures; runs off the main thread and reports progress from 0 to 1.</summary>
    IPreparedScene Prepare(IProgress<float> progress, CancellationToken cancel);
}
