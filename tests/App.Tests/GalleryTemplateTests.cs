/*
 * Checks the authored gallery templates together with the scripts they carry, where a renamed or
 * reordered object would break the code. Templates are read from the test output directory with
 * the default component registry, instantiated in a scene with a _SCRIPTS object, and fed pictures
 * from the loopback server. One test works the viewer by clicks at screen positions, one reads the
 * failure notices, and one pins the structure of the image item.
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

    private static ObjectTemplate Read(string name) =>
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
            // Hidden, so that the check after closing can see the gallery bring it back.
            mainCanvas.SetActive(false);
            scripts.AddComponent<LoadAssetBundle>().Main_canvas = mainCanvas;
        });
        // Closing must turn the camera on again, which shows only if it is off before.
        ar.Camera.Enabled = false;
        for (var i = 0; i < 2; i++)
            server.Map($"/p{i}.png", Reply.Bytes(GalleryRig.Png(20 + i, 10), "image/png"));
        viewer = fixture.Scene.Instantiate(template);
        var gallery = viewer.GetComponentInChildren<Image_Gallery>()!;
        gallery.build_gallery_LIST([server.Url("/p0.png"), server.Url("/p1.png")]);
        // Child 0 of a slide is its busy indicator; when it is inactive the download has ended,
        // well or badly.
        fixture.Until(() => gallery.images.All(o => !o.GetChild(0).ActiveSelf));
        Assert.Equal(20, gallery.images[0].GetComponent<Image>()!.Sprite!.Texture.Width);
        Assert.Same(viewer.FindChild("Images"), gallery.images[0].Parent);

        // On the 540-wide screen this is 52 from the right edge, where the next control lies; the
        // previous control is hit at 52 from the left.
        fixture.Click(new Vector2(488, 480));
        Assert.Equal(1, gallery.current_image);
        // Outlasts the one-second slide, so the picture rests exactly at zero.
        fixture.Seconds(1.1);
        Assert.False(viewer.FindChild("Next")!.ActiveSelf);
        Assert.True(viewer.FindChild("Prev")!.ActiveSelf);
        Assert.Equal(Vector3.Zero, gallery.images[1].Transform.LocalPosition);

        fixture.Click(new Vector2(52, 480));
        Assert.Equal(0, gallery.current_image);

        // The close control, 48 from the right edge. One click must remove the viewer, restore the
        // camera and main canvas, and end full rotation.
        fixture.Click(new Vector2(492, 48));
        Assert.True(viewer.IsDestroyed);
        Assert.True(ar.Camera.Enabled);
        Assert.True(mainCanvas.ActiveSelf);
        Assert.False(ScreenRules.IsFullAutoRotation(fixture.Screen));
        Assert.Empty(fixture.Log.Errors);
    }

    [Fact]
    public void A_picture_that_could_not_be_loaded_says_so_on_its_slide_and_a_loaded_one_does_not()
    {
        fixture.Load(scene => scene.Add(new SceneObject("_SCRIPTS")).AddComponent<Vuforia_OnOff>());
        server.Map("/ok.png", Reply.Bytes(GalleryRig.Png(20, 10), "image/png"));
        // Two ways to fail: an error status, and a successful reply whose body is no picture.
        server.Map("/gone.png", Reply.WithStatus(404));
        server.Map("/text.png", Reply.Text("no picture"));
        var viewer = fixture.Scene.Instantiate(Read("Templates/GalleryViewer.template.json"));
        var gallery = viewer.GetComponentInChildren<Image_Gallery>()!;
        gallery.build_gallery_LIST([server.Url("/gone.png"), server.Url("/ok.png"), server.Url("/text.png")]);
        fixture.Until(() => gallery.images.All(o => !o.GetChild(0).ActiveSelf));
        var notices = gallery.images.Select(o => o.FindChild("Failed")!.ActiveSelf).ToArray();
        Assert.Equal([true, false, true], notices);
        Assert.Equal("Nie udało się wczytać tego zdjęcia.", gallery.images[0].FindDescendant("Failed/Label")!.GetComponent<Text>()!.Value);
        // Two failed pictures at three lines each: the address and two flags.
        Assert.Equal(6, fixture.Log.Errors.Count);
        Assert.Contains("download erro " + server.Url("/gone.png"), fixture.Log.Errors);
    }

    [Fact]
    public void The_gallery_image_template_carries_an_image_and_its_busy_indicator_first()
    {
        var item = fixture.Scene.Instantiate(Read("Templates/GalleryImage.template.json"));
        Assert.NotNull(item.GetComponent<Image>()!.Sprite);
        // Code finds the indicator as child 0, while the Failed notice is found by name, so adding
        // a child ahead of the indicator would break the waits.
        Assert.NotNull(item.GetChild(0).GetComponent<Image>());
    }
}
