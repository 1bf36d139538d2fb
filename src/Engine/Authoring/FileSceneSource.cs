namespace PageLife.Engine;

/// <summary>A scene file of the content folder: read, checked and its pictures decoded off the main thread, built on it.</summary>
public sealed class FileSceneSource : ISceneSource
{
    private readonly FileAssetResolver content;
    private readonly IReadOnlyList<SceneSetting> settings;
    private readonly Action<Scene>? complete;

    /// <summary>
    /// A scene file named relative to the content folder of a resolver ("Scenes/Splash.scene.json"); a host may write
    /// settings only the run knows over the file's, and complete the built scene with objects of its own.
    /// </summary>
    public FileSceneSource(string fileName, FileAssetResolver content, IReadOnlyList<SceneSetting>? settings = null, Action<Scene>? complete = null)
    {
        FileName = fileName;
        this.content = content;
        this.settings = settings ?? [];
        this.complete = complete;
        var stem = Path.GetFileName(fileName);
        Name = stem.EndsWith(".scene.json", StringComparison.Ordinal) ? stem[..^".scene.json".Length] : Path.GetFileNameWithoutExtension(stem);
    }

    /// <summary>A scene file under a content folder (the app's output folder by default), read with a registry (the default one if none).</summary>
    public FileSceneSource(string fileName, ComponentRegistry? registry = null, string? contentRoot = null)
        : this(fileName, new FileAssetResolver(contentRoot ?? AppContext.BaseDirectory, registry ?? ComponentRegistry.CreateDefault()))
    {
    }

    /// <inheritdoc />
    public string Name { get; }

    /// <summary>The file, relative to the content folder.</summary>
    public string FileName { get; }

    /// <inheritdoc />
    public IPreparedScene Prepare(IProgress<float> progress, CancellationToken cancel)
    {
        string json;
        try
        {
            json = content.ReadText(FileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AuthoringException(FileName, "", "", $"the file cannot be read: {ex.Message}", ex);
        }
        progress.Report(0.1f);
        cancel.ThrowIfCancellationRequested();
        var scene = SceneReader.Read(json, FileName, content, content.Registry, f => progress.Report(0.1f + 0.9f * f), cancel);
        foreach (var setting in settings)
            scene.Apply(setting);
        return complete is null ? scene : new Completed(scene, complete);
    }

    private sealed class Completed(AuthoredScene scene, Action<Scene> complete) : IPreparedScene
    {
        public void Populate(Scene target)
        {
            scene.Populate(target);
            complete(target);
        }
    }
}
