/*
 * Loads the AR scene from its authored JSON and checks that the error panel's button brings the
 * user back to a usable camera screen. The constructor registers the services, populates the
 * scene, ticks it and points its loader at a loopback server. One test reads the button's
 * bindings; the other makes a load fail, presses the button and inspects the scene.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

/// <summary>The authored AR screen: the way back from its error panel is made of the scene's own bindings.</summary>
public sealed class ArSceneTests : IDisposable
{
    private const string File = "Scenes/Ar.scene.json";
    private readonly RuntimeFixture runtime = new();
    private readonly LoopbackServer server = new();
    private readonly ArSession session = new(new ScriptedTrackerSource());

    public ArSceneTests()
    {
        // Services are registered before the scene loads, so that components find them when they
        // come alive.
        runtime.Services.With(session).With<IVideoBackend>(new ScriptedVideoBackend())
            .With(new AssetBundles(new AssetBundleDecoder(new AuthoringBundleTemplateReader(runtime.Registry))));
        var content = new FileAssetResolver(AppContext.BaseDirectory, runtime.Registry);
        var authored = SceneReader.Read(System.IO.File.ReadAllText(content.FullPath(File)), File, content, runtime.Registry);
        runtime.Load(authored.Populate);
        runtime.Tick();
        // Loader finds its component by path in the running scene, so the address can only be set
        // after the load.
        Loader.json_path = server.Url("/catalogue.json");
    }

    private LoadAssetBundle Loader => runtime.Find("/_SCRIPTS").GetComponent<LoadAssetBundle>()!;

    [Fact]
    public void The_error_panels_button_is_bound_in_the_scene_to_hide_the_panel_and_preloader_and_bring_back_camera_and_main_canvas()
    {
        var back = runtime.Find("/Overlay/ErrorPanel/Window/BackToCamera").GetComponent<Button>()!;
        // The whole list is compared in order, so a binding that is added, dropped, moved or
        // pointed at another object fails here.
        Assert.Equal([
            "/Overlay/ErrorPanel/Hide_Show_UI.hideUI()",
            "/Overlay/Preloader/Hide_Show_UI.hideUI()",
            "/_SCRIPTS/Vuforia_OnOff.Vuforia_on()",
            "/MainCanvas/Hide_Show_UI.showUI()",
        ], back.OnClick.Descriptions);
    }

    [Theory]
    [InlineData("""{ "page_number": 1, "type": "video", "asset_path": [ 3 ] }""")]
    [InlineData("""{ "page_number": 1, "type": "gallery", "asset_path": [ 3 ] }""")]
    [InlineData("""{ "page_number": 1, "type": "film" }""")]
    [InlineData(null)]
    public void Back_to_the_camera_from_the_error_panel_gives_a_working_AR_screen_whatever_load_failed(string? record)
    {
        // A null record makes the catalogue request itself fail with status 500. The other cases
        // serve a readable catalogue whose page 1 cannot be shown, through a number in place of a
        // path entry or the type "film".
        if (record is null)
            server.Map("/catalogue.json", Reply.WithStatus(500));
        else
            server.Map("/catalogue.json", Reply.Json($$"""{ "Pages": [ {{record}} ] }"""));
        runtime.Find("/Target_p1/Canvas/Open").GetComponent<Button>()!.OnClick.Invoke(runtime.Log);
        // Waits for the routines to end as well as for the panel, so no part of the failed load
        // can still change the scene after the button is pressed.
        runtime.Until(() => runtime.Find("/Overlay/ErrorPanel").ActiveSelf && runtime.Runtime.Routines.Count == 0);
        Assert.False(session.Camera.Enabled);

        runtime.Find("/Overlay/ErrorPanel/Window/BackToCamera").GetComponent<Button>()!.OnClick.Invoke(runtime.Log);
        runtime.Tick();

        Assert.False(runtime.Find("/Overlay/ErrorPanel").ActiveSelf);
        Assert.False(runtime.Find("/Overlay/Preloader").ActiveSelf);
        Assert.True(runtime.Find("/MainCanvas").ActiveSelf);
        Assert.True(runtime.Find("/MainCanvas/CameraHelp").ActiveSelf);
        Assert.True(session.Camera.Enabled);
    }

    public void Dispose()
    {
        server.Dispose();
        runtime.Dispose();
    }
}
