namespace PageLife.Engine;

/// <summary>Makes the app's scene list from scene files.</summary>
public static class SceneFiles
{
    /// <summary>A scene list of files in build order ("Scenes/Start.scene.json", ...), sharing one content folder and template cache.</summary>
    public static SceneList CreateList(IEnumerable<string> fileNames, ComponentRegistry? registry = null, string? contentRoot = null)
    {
        var content = new FileAssetResolver(contentRoot ?? AppContext.BaseDirectory, registry ?? ComponentRegistry.CreateDefault());
        return CreateList(fileNames, content);
    }

    /// <summary>A scene list of files in build order under a resolver's content folder.</summary>
    public static SceneList CreateList(IEnumerable<string> fileNames, FileAssetResolver content) =>
        new(fileNames.Select(f => new FileSceneSource(f, content)));
}
