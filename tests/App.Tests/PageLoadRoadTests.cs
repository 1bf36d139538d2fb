/*
 * Plays one visit to a page from start to end in a scene read from JSON: the target is found, its
 * canvas button is pressed, the gallery opens and is closed again. The constructor registers the
 * AR session and the bundle decoder before any scene is loaded. The test then sets off each stage
 * by hand, through the tracker source, the button's event or the closing component, and lets
 * frames pass before it checks the hint, the camera and the canvases.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

/// <summary>The road of a page load through an authored AR scene: target found, canvas control, page load, close.</summary>
public sealed class PageLoadRoadTests : IDisposable
{
    private readonly RuntimeFixture runtime = new();
    private readonly LoopbackServer server = new();
    private readonly ScriptedTrackerSource source = new();
    private readonly ArSession session;

    public PageLoadRoadTests()
    {
        session = new ArSession(source);
        runtime.Services.With(session)
            .With(new AssetBundles(new AssetBundleDecoder(new AuthoringBundleTemplateReader(ContentFixture.Registry))));
    }

    /// <summary>
    /// A method rather than a constant because the server's address is known only at run time.
    /// Objects refer to each other by path, so renaming one means changing each path through it.
    /// The names tie in with the test too: page12 is what the tracker reports, and argument 12 must
    /// match the catalogue's page_number.
    /// </summary>
    private string Scene() => $$"""
        { "name": "AR screen", "objects": [
          { "name": "ARCamera", "components": [ { "type": "SceneCamera" }, { "type": "ArTracking" }, { "type": "Vuforia_autofocus" } ] },
          { "name": "_SCRIPTS", "components": [
              { "type": "LoadAssetBundle", "json_path": "{{server.Url("/catalogue.json")}}",
                "gallery_prefabs": "Templates/Gallery.template.json", "video_prefabs": "Templates/Video.template.json",
                "preloader": "/UI/Preloader", "error_prefabs": "/UI/Error", "Main_canvas": "/UI/Main" },
              { "type": "Vuforia_OnOff", "Vuforia_info_modal": "/UI/Main/Info" } ] },
          { "name": "UI", "children": [
              { "name": "Preloader" }, { "name": "Error", "active": false },
              { "name": "Main", "components": [ { "type": "Vuforia_targetFoundLost", "targetCanvas": "/UI/Main/ScanHint" } ],
                "children": [ { "name": "Info" }, { "name": "ScanHint" } ] } ] },
          { "name": "Target_p12", "components": [
              { "type": "ImageTarget", "TargetName": "page12",
                "OnTargetFound": [ { "target": "/UI/Main", "component": "Vuforia_targetFoundLost", "operation": "targetFound" } ],
                "OnTargetLost": [ { "target": "/UI/Main", "component": "Vuforia_targetFoundLost", "operation": "targetLost" } ] } ],
            "children": [ { "name": "Canvas", "rotation": [90, 0, 0], "components": [
                { "type": "targetCanvasController" },
                { "type": "Button", "OnClick": [ { "target": "/Target_p12/Canvas", "component": "targetCanvasController", "operation": "loadAssets", "argument": 12 } ] } ] } ] }
        ] }
        """;

    /// <summary>
    /// The root's name is used three times: by both components as a path and by the test to find
    /// the opened viewer.
    /// </summary>
    private const string Gallery = """
        { "root": { "name": "GalleryViewer", "components": [ { "type": "Image_Gallery", "main_canvas": "/GalleryViewer" } ],
          "children": [ { "name": "Close", "components": [
            { "type": "Destroy_gameObject", "main_object": "/GalleryViewer" } ] } ] } }
        """;

    private const string Video = """{ "root": { "name": "VideoViewer", "children": [ { "name": "C", "children": [ { "name": "P" } ] } ] } }""";

    [Fact]
    public void Found_page_pressed_then_closed()
    {
        server.Map("/catalogue.json", Reply.Json("""{ "Pages": [ { "page_number": 12, "type": "gallery" } ] }"""));
        // The scene names both template files, so both are supplied, although the catalogue's only
        // page is a gallery.
        var assets = new MemoryAssets(ContentFixture.Registry)
            .WithTemplate("Templates/Gallery.template.json", Gallery)
            .WithTemplate("Templates/Video.template.json", Video);
        var authored = SceneReader.Read(Scene(), "ar.scene.json", assets, ContentFixture.Registry);
        runtime.Load(authored.Populate);
        runtime.Tick();
        // FindActive sees active objects only, so the hint is fetched now, while it is still
        // showing, and the reference is kept for later.
        var hint = runtime.Scene.FindActive("ScanHint")!;
        // The canvas is already inactive after the first frame, as its target has not been found,
        // so it has to be searched for among all objects.
        var canvas = runtime.Scene.AllObjects().Single(o => o.Name == "Canvas");
        Assert.False(canvas.ActiveSelf);
        Assert.Equal((FocusMode.ContinuousAuto, true), (session.Device.FocusMode, hint.ActiveSelf));

        // Tracking is only reported here; the found event, which hides the hint and shows the
        // canvas, comes with the next frame.
        source.Track("page12", TargetPose.Facing(2));
        runtime.Tick();
        Assert.False(hint.ActiveSelf);
        Assert.True(canvas.ActiveSelf);

        canvas.GetComponent<Button>()!.OnClick.Invoke(runtime.Log);
        // The camera goes off within the press, before the catalogue has been fetched.
        Assert.False(session.Camera.Enabled);
        // The leading space belongs to the logged text, and Contains compares whole entries, so it
        // must stay.
        runtime.Until(() => runtime.Log.Texts.Contains(" gallery"));
        var viewer = runtime.Scene.FindActive("GalleryViewer")!;
        Assert.Null(runtime.Scene.FindActive("Main"));
        // ActiveSelf is the object's own flag, so it can be true although the parent, Main, is
        // inactive and the hint cannot be seen.
        Assert.True(hint.ActiveSelf);

        viewer.FindChild("Close")!.GetComponent<Destroy_gameObject>()!.destroy_and_turn_vuforia_on();
        // Closing is not immediate, so time has to pass before the viewer is gone and the camera
        // is back on.
        runtime.Seconds(0.6);
        Assert.False(SceneObject.Exists(viewer));
        Assert.True(session.Camera.Enabled);
        // The source still reports page12, so with the camera running the target counts as found
        // and the hint is hidden again.
        Assert.False(hint.ActiveSelf);
        Assert.Empty(runtime.Log.Errors);
    }

    public void Dispose()
    {
        server.Dispose();
        runtime.Dispose();
    }
}
