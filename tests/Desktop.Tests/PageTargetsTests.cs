/*
 * Takes PageTargets through its three uses: reading page numbers from a folder's file names,
 * adding targets while the app's own scene list loads the AR screen, and AddTo called directly on
 * a menu scene. The loading test runs in a RuntimeFixture with a scripted tracker and video
 * backend. xUnit makes a new instance for each test, so the temporary folder is not shared, and
 * Dispose deletes it.
 */
using PageLife.App;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The AR screen gets a target for each page image of the book: the scene's own targets keep their canvases, every
/// other page-N image gets a canvas whose control loads page N, and other scenes are left alone.
/// </summary>
public sealed class PageTargetsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-pagetargets-").FullName;

    [Fact]
    public void The_page_numbers_are_read_from_page_N_png_and_jpg_names_only()
    {
        foreach (var name in new[] { "page-2.png", "page-10.jpg", "page-3.jpeg", "page-07.png", "Page-4.png", "cover.png", "page-5.png.txt", "page-0.png" })
            File.WriteAllText(Path.Combine(folder, name), "");

        // The order is by number, not by name, which would put 10 before 2. Zero counts as a page,
        // while a leading zero (page-07), a capital P and a second extension are passed over.
        Assert.Equal([0, 2, 3, 10], PageTargets.PageNumbers(folder));
        // A missing folder gives no pages instead of an exception.
        Assert.Empty(PageTargets.PageNumbers(Path.Combine(folder, "none")));
    }

    [Fact]
    public void The_AR_screen_keeps_its_own_targets_and_gets_one_with_a_control_for_each_other_page()
    {
        var registry = ComponentRegistry.CreateDefault();
        var address = "http://127.0.0.1:9/catalogue.json";
        using var fixture = new RuntimeFixture(AppSceneList.Create(new ContentAddresses(address, address),
            new FileAssetResolver(AppContext.BaseDirectory, registry), new PageTargets([1, 2, 7, 12])));
        AppSubsystems.Register(fixture.Services, new ScriptedTrackerSource(), registry, new ScriptedVideoBackend());
        fixture.Runtime.LoadScene(AppSceneList.ArScreen);
        // The scene is taken only once the AR screen is the active one; read sooner, it could
        // still be the scene before it.
        fixture.Until(() => fixture.Scene.BuildIndex == AppSceneList.ArScreen);
        var scene = fixture.Scene;

        var targets = scene.AllObjects().Select(o => o.GetComponent<ImageTarget>()).OfType<ImageTarget>().ToList();
        // Pages 3 to 6 are the scene's own, though the list given leaves them out. Pages 1 and 2
        // are in both and appear once; only 7 and 12 are added, after the others.
        Assert.Equal(["page-1", "page-2", "page-3", "page-4", "page-5", "page-6", "page-7", "page-12"], targets.Select(t => t.TargetName));
        Assert.Equal("Obróć globus", scene.FindActive("Target_p1")!.FindDescendant("Canvas/Open/Label")!.GetComponent<Text>()!.Value);
        foreach (var page in new[] { 7, 12 })
        {
            var target = scene.FindActive($"Target_p{page}")!;
            var button = target.FindDescendant("Canvas/Open")!.GetComponent<Button>()!;
            // The path starts at the page's own target, so each added button drives the controller
            // on its own canvas with its own number. Comparing the whole list rules out a second
            // listener.
            Assert.Equal([$"/Target_p{page}/Canvas/targetCanvasController.loadAssets({page})"], button.OnClick.Descriptions);
            var found = target.GetComponent<ImageTarget>()!.OnTargetFound.Descriptions;
            Assert.Equal(["/MainCanvas/Vuforia_targetFoundLost.targetFound()"], found);
        }
    }

    [Fact]
    public void A_scene_without_image_targets_is_left_as_it_is()
    {
        var content = new FileAssetResolver(AppContext.BaseDirectory, ComponentRegistry.CreateDefault());
        using var fixture = new RuntimeFixture();
        var scene = fixture.Load(new FileSceneSource("Scenes/Menu.scene.json", content).Prepare(new Progress<float>(), default).Populate);
        // ToList keeps a copy from before AddTo; without it the scene's roots would be compared
        // with themselves.
        var roots = scene.Roots.ToList();

        new PageTargets([1, 7]).AddTo(scene, content, "Scenes/Menu.scene.json");

        Assert.Equal(roots, scene.Roots);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
