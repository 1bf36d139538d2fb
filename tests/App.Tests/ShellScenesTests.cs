/*
 * Reads scene files from the folder of the running tests, builds their root objects without a
 * runtime, and checks what is wired in them. One test takes each path in Files through validation
 * and building; the other two use Build on the AR scene and inspect its targets and buttons.
 * Bindings are compared as text of the form path/component.operation(argument), so renaming an
 * object or operation in a scene must be matched here.
 */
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
        // A null result means there is nothing to report; validating before reading makes a bad
        // file fail with its own message.
        Assert.Null(SceneReader.Validate(json, file, content.Registry, content));
        var roots = SceneReader.Read(json, file, content, content.Registry).BuildRoots();
        // Adds looks for its loader on an object named _SCRIPTS, so both the name and the
        // component matter.
        Assert.Contains(roots, r => r.Name == "_SCRIPTS" && r.GetComponent<LoadLevelManager>() is not null);
    }

    [Fact]
    public void Each_page_target_of_the_AR_screen_opens_its_own_page()
    {
        var roots = Build("Scenes/Ar.scene.json");
        var targets = roots.Where(r => r.GetComponent<ImageTarget>() is not null).ToList();
        // The comparison covers order and count too: the targets must come as Target_p1 to
        // Target_p6, with none missing or extra.
        Assert.Equal(Enumerable.Range(1, 6).Select(n => $"Target_p{n}"), targets.Select(t => t.Name));
        foreach (var target in targets)
        {
            // The number cut from the name drives the other checks: Target_p4 gives 4, so the
            // tracked name must be page-4 and the load argument 4.
            var page = int.Parse(target.Name["Target_p".Length..], System.Globalization.CultureInfo.InvariantCulture);
            var tracked = target.GetComponent<ImageTarget>()!;
            Assert.Equal($"page-{page}", tracked.TargetName);
            Assert.Equal("/MainCanvas/Vuforia_targetFoundLost.targetFound()", tracked.OnTargetFound.Descriptions[0]);
            Assert.Equal(["/MainCanvas/Vuforia_targetFoundLost.targetLost()"], tracked.OnTargetLost.Descriptions);
            // A target without Canvas/Open gives null here, which selects the check of the second
            // found binding instead of the button's.
            var open = target.FindDescendant("Canvas/Open")?.GetComponent<Button>();
            if (open is null)
            {
                // This page's canvas comes from the server: finding the page loads it under the target.
                Assert.Equal($"/{target.Name}/LoadAssetBundle.loadCanvasAssets({page})", tracked.OnTargetFound.Descriptions[1]);
                continue;
            }
            Assert.Equal([$"/{target.Name}/Canvas/targetCanvasController.loadAssets({page})"], open.OnClick.Descriptions);
        }
    }

    [Fact]
    public void The_AR_screen_offers_a_way_back_to_the_camera_while_its_main_canvas_shows()
    {
        // A link page opens no viewer and so runs no close: without this control the camera would stay off.
        var roots = Build("Scenes/Ar.scene.json");
        var main = roots.Single(r => r.Name == "MainCanvas");
        var camera = main.FindDescendant("TopBar/Camera")!;
        Assert.True(camera.ActiveSelf);
        Assert.Equal(["/_SCRIPTS/Vuforia_OnOff.Vuforia_on()"], camera.GetComponent<Button>()!.OnClick.Descriptions);
        Assert.Same(main, roots.Single(r => r.Name == "_SCRIPTS").GetComponent<LoadAssetBundle>()!.Main_canvas);
    }

    private static IReadOnlyList<SceneObject> Build(string file)
    {
        var content = new FileAssetResolver(AppContext.BaseDirectory, ComponentRegistry.CreateDefault());
        return SceneReader.Read(File.ReadAllText(content.FullPath(file)), file, content, content.Registry).BuildRoots();
    }
}
