namespace PageLife.Engine;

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
