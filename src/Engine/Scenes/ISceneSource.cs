namespace PageLife.Engine;

/// <summary>Where a scene comes from: read and prepared off the main thread, then populated on it.</summary>
public interface ISceneSource
{
    /// <summary>The scene's name.</summary>
    string Name { get; }

    /// <summary>Reads the scene and decodes its pictures; runs off the main thread and reports progress from 0 to 1.</summary>
    IPreparedScene Prepare(IProgress<float> progress, CancellationToken cancel);
}

/// <summary>A scene that has been read and is ready to be built.</summary>
public interface IPreparedScene
{
    /// <summary>Builds the scene's objects into a fresh scene, on the main thread.</summary>
    void Populate(Scene scene);
}

/// <summary>A scene built by code, for tests and built-in scenes.</summary>
public sealed class CodeSceneSource(string name, Action<Scene> build) : ISceneSource, IPreparedScene
{
    /// <inheritdoc />
    public string Name => name;

    /// <inheritdoc />
    public IPreparedScene Prepare(IProgress<float> progress, CancellationToken cancel)
    {
        progress.Report(1f);
        return this;
    }

    /// <inheritdoc />
    public void Populate(Scene scene) => build(scene);
}
