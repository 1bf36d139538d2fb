/*
 * Reads the gallery's template files from the test's output folder, instantiates them in a
 * headless scene and checks them, with pictures from a loopback server where downloads are needed.
 * The first test browses and closes the viewer by clicks at screen positions, the second feeds it
 * failing downloads and reads the log, and the third checks the template of a single picture. The
 * first two wait on child 0 of a picture, its busy indicator, before looking at results, and the
 * third pins that child's place.
 */
using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

public sealed class GalleryTemplateTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly LoopbackServer server = new();
    private readonly ArSession ar = new(new ScriptedTrackerSource());
    private SceneObject mainCanvas = null!;

    public GalleryTemplateTests() => fixture.Services.With(ar);

    public void Dispose()
    {
        fixture.Dispose();
        server.Dispose();
    }

    private static AuthoredTemplate Read(string name) =>
        TemplateReader.ReadFile(name, ComponentRegistry.CreateDefault(), AppContext.BaseDirectory);

    [Fact]
    public void The_gallery_viewer_reads_and_is_browsed_and_closed_through_its_controls()
    {
        var template = Read("Templates/GalleryViewer.template.json");
        SceneObject viewer = null!;
        fixture.Load(scene =>
        {
            var scripts = scene.Add(new SceneObject("_SCRIPTS"));
            scripts.AddComponent<Vuforia_OnOff>();
            mainCanvas = scene.Add(new SceneObject("MainCanvas"));
            // Hidden beforehand and given to the loader as Main_canvas, so that closing the viewer
            // can be seen to show it again.
            mainCanvas.SetActive(false);
            scripts.AddComponent<LoadAssetBundle>().Main_canvas = mainCanvas;
        });
        ar.Camera.Enabled = false;
        // Widths of 20 and 21 pixels tell the two pictures apart when the first sprite is checked.
        for (var i = 0; i < 2; i++)
            server.Map($"/p{i}.png", Reply.Bytes(GalleryRig.Png(20 + i, 10), "image/png"));
        viewer = fixture.Scene.Instantiate(template);
        var gallery = viewer.GetComponentInChildren<Image_Gallery>()!;
        gallery.build_gallery_LIST([server.Url("/p0.png"), server.Url("/p1.png")]);
        fixture.Until(() => gallery.images.All(o => !o.GetChild(0).ActiveSelf));
        Assert.Equal(20, gallery.images[0].GetComponent<Image>()!.Sprite!.Texture.Width);
        Assert.Same(viewer.FindChild("Images"), gallery.images[0].Parent);

        // A click on the Next control. The index changes at once but the slide takes time, so the
        // buttons and the end position are checked after 1.1 seconds.
        fixture.Click(new Vector2(488, 480));
        Assert.Equal(1, gallery.current_image);
        fixture.Seconds(1.1);
        Assert.False(viewer.FindChild("Next")!.ActiveSelf);
        Assert.True(viewer.FindChild("Prev")!.ActiveSelf);
        Assert.Equal(Vector3.Zero, gallery.images[1].Transform.LocalPosition);

        fixture.Click(new Vector2(52, 480));
        Assert.Equal(0, gallery.current_image);

        // Closing removes the viewer within the click, without the half-second delay of the 360
        // view, and leaves the screen without full auto-rotation.
        fixture.Click(new Vector2(492, 48));
        Assert.True(viewer.IsDestroyed);
        Assert.True(ar.Camera.Enabled);
        Assert.True(mainCanvas.ActiveSelf);
        Assert.False(ScreenRules.IsFullAutoRotation(fixture.Screen));
        Assert.Empty(fixture.Log.Errors);
    }

    [Fact]
    public void A_picture_that_could_not_be_loaded_is_told_only_by_its_three_error_lines_with_the_cause_at_debug()
    {
        fixture.Load(scene => scene.Add(new SceneObject("_SCRIPTS")).AddComponent<Vuforia_OnOff>());
        // Registered before the gallery is built, so the limits are in place when its downloads
        // start. The 1000 by 1000 picture is one flat colour and so small as a file; it is refused
        // for its decoded size.
        fixture.Services.With(new PictureBudget(1_000_000, 1_000_000));
        server.Map("/ok.png", Reply.Bytes(GalleryRig.Png(20, 10), "image/png"));
        server.Map("/gone.png", Reply.WithStatus(404));
        server.Map("/text.png", Reply.Text("no picture"));
        server.Map("/big.png", Reply.Bytes(GalleryRig.Png(1000, 1000), "image/png"));
        var viewer = fixture.Scene.Instantiate(Read("Templates/GalleryViewer.template.json"));
        var gallery = viewer.GetComponentInChildren<Image_Gallery>()!;
        // The good picture sits between failing ones, so the run also covers a download that
        // succeeds after one that failed.
        string[] names = ["gone", "ok", "text", "big"];
        gallery.build_gallery_LIST(names.Select(n => server.Url($"/{n}.png")).ToList());
        // Indicators are hidden after failures as well as successes, so this wait ends although
        // three of the four downloads fail.
        fixture.Until(() => gallery.images.All(o => !o.GetChild(0).ActiveSelf));

        // Nothing on a slide tells of the failure: only the busy indicator, hidden now, sits under each picture.
        Assert.All(gallery.images, o => Assert.DoesNotContain(o.SelfAndDescendants().Skip(1), d => d.ActiveInHierarchy));
        // Three failed downloads with three error lines each make 9, and the good one adds none.
        // The equal counts on the next line show that Lines holds nothing besides those errors.
        Assert.Equal(9, fixture.Log.Errors.Count);
        Assert.Equal(fixture.Log.Errors.Count, fixture.Log.Lines.Count);
        foreach (var failed in new[] { "gone", "text", "big" })
            Assert.Contains("download erro " + server.Url($"/{failed}.png"), fixture.Log.Errors);
        // The debug causes take two forms: "failed" when the answer itself was an error, as with
        // 404, and "brought no usable body" when bytes arrived but did not become a picture.
        var causes = fixture.Log.DebugTexts.Where(t => t.StartsWith("GET ", StringComparison.Ordinal)).ToList();
        Assert.Contains(causes, c => c.StartsWith($"GET {server.Url("/gone.png")} failed: ", StringComparison.Ordinal) && c.Contains("404"));
        Assert.Contains(causes, c => c.StartsWith($"GET {server.Url("/text.png")} brought no usable body: ", StringComparison.Ordinal));
        Assert.Contains(causes, c => c.StartsWith($"GET {server.Url("/big.png")} brought no usable body: ", StringComparison.Ordinal) && c.Contains("decoded"));
    }

    [Fact]
    public void The_gallery_image_template_carries_an_image_and_its_busy_indicator_first()
    {
        // Child 0 must be the busy indicator, since the waits above look there; a child placed
        // before it would break them.
        var item = fixture.Scene.Instantiate(Read("Templates/GalleryImage.template.json"));
        Assert.NotNull(item.GetComponent<Image>()!.Sprite);
        Assert.NotNull(item.GetChild(0).GetComponent<Image>());
    }
}
