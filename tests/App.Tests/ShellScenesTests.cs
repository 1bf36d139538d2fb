using PageLife.Engine;

namespace PageLife.App.Tests;

public sealed class ShellScenesTests
{
    public static readonly string[] Files =
        ["Scenes/Gate.scene.json", "Scenes/Splash.scene.json", "Scenes/Menu.scene.json", "Scenes/Ar.scene.json"];

    public static TheoryData<string> SceneFiles => new(Files);

    [Theory]
    [MemberData(nameof(SceneFiles))]
    public void Each_scene_file_reads_and_builds(string file)
    {
        var content = new FileAssetResolver(AppContext.BaseDirectory, ComponentRegistry.CreateDefault());
        var json = File.ReadAllText(content.FullPath(file));
        Assert.Null(SceneReader.Validate(json, file, content.Registry, content));
        var roots = SceneReader.Read(json, file, content, content.Registry).BuildRoots();
        Assert.Contains(roots, r => r.Name == "_SCRIPTS" && r.GetComponent<LoadLevelManager>() is not null);
    }
}
