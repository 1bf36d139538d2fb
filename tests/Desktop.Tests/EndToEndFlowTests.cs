/*
 * Drives the app's real scene list frame by frame without a window, with a loopback server as the
 * content host and a virtual camera looking at a generated book. The constructor wires these
 * together, and each test maps the server's reply, loads a scene by build index and then
 * alternates presses or the back key with waits on a condition. The build indexes that tests wait
 * for are 0 for the gate, 1 for the splash, 2 for the menu and AppSceneList.ArScreen for the
 * camera. A separate test reads the scene files as JSON and checks their texts against the window
 * font's characters.
 */
using System.Text.Json;
using PageLife.App;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>The four authored scenes run headless against a loopback content server, driven by presses and the back key.</summary>
public sealed class EndToEndFlowTests : IDisposable
{
    private const string Catalogue = """
        { "Pages": [ { "page_number": 1, "type": "url", "asset_path": [ { "path": "https://example.org/globus" } ] } ] }
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so request counts, opened links and
    /// logs start empty every time.
    /// </summary>
    private readonly LoopbackServer server = new();
    private readonly RuntimeFixture fixture;
    private readonly VirtualCamera camera;
    private readonly ArSession session;

    public EndToEndFlowTests()
    {
        var registry = ComponentRegistry.CreateDefault();
        var address = server.Url("/catalogue.json");
        // Both content addresses are the same URL, so CountOf on that one path sees the requests
        // made to either of them.
        var addresses = new ContentAddresses(address, address);
        fixture = new RuntimeFixture(AppSceneList.Create(addresses, AppSceneList.Resolver(addresses, registry)));
        camera = new VirtualCamera(DeskBook.Blank(6), fixture.Screen, paint: false);
        // Registration needs the fixture's services and the camera, so it comes last; the returned
        // session lets tests see whether the camera is on.
        session = AppSubsystems.Register(fixture.Services, camera, registry, new ScriptedVideoBackend());
    }

    [Fact]
    public void From_the_gate_through_the_splash_to_the_AR_screen_then_the_menu_and_back_and_out()
    {
        // The reply is mapped before the gate loads, because the gate requests the catalogue as it
        // starts.
        server.Map("/catalogue.json", Reply.Json(Catalogue));
        fixture.Runtime.LoadScene(AppSceneList.Gate);
        fixture.Until(() => fixture.Scene.BuildIndex == 1);
        Assert.Single(fixture.Scene.FindActive("Ads")!.Children, ad => ad.ActiveSelf);
        Assert.Equal(1, server.CountOf("/catalogue.json"));

        fixture.Until(() => fixture.Scene.BuildIndex == AppSceneList.ArScreen);
        fixture.Frames(2);
        Assert.True(Find("/Target_p1").GetComponent<ImageTarget>()!.IsTracked);
        Assert.False(Find("/MainCanvas/CameraHelp/ScanHint").ActiveSelf);

        // The catalogue's page 1 has type "url", so pressing its control opens a link instead of a
        // viewer, and the camera goes off meanwhile.
        Press(Find("/Target_p1/Canvas/Open"));
        fixture.Until(() => fixture.Links.Opened.Count > 0);
        Assert.Equal(["https://example.org/globus"], fixture.Links.Opened);
        Assert.False(session.Camera.Enabled);

        // Back from the camera screen leads to the menu, while back on the menu, at the end of
        // this test, quits. QuitCount is checked before and after that last press to keep the two
        // cases apart.
        fixture.Tick(InputState.Back());
        fixture.Until(() => fixture.Scene.BuildIndex == 2);
        Press(Find("/Canvas/Partners"));
        Assert.True(Find("/Canvas/PartnersPanel").ActiveSelf);
        Press(Find("/Canvas/PartnersPanel/Window/Partner1"));
        // The partner's page is a page of the book, on the server the catalogue comes from.
        Assert.Equal(server.Url("/site/pracownia-globusow.html"), fixture.Links.Opened[^1]);
        Press(Find("/Canvas/PartnersPanel/Window/Close"));
        Assert.False(Find("/Canvas/PartnersPanel").ActiveSelf);

        Press(Find("/Canvas/Scan"));
        fixture.Until(() => fixture.Scene.BuildIndex == AppSceneList.ArScreen);
        fixture.Tick(InputState.Back());
        fixture.Until(() => fixture.Scene.BuildIndex == 2);
        Assert.Equal(0, fixture.App.QuitCount);
        fixture.Tick(InputState.Back());
        Assert.Equal(1, fixture.App.QuitCount);
        Assert.Empty(fixture.Log.Errors);
    }

    [Fact]
    public void Back_to_camera_hides_the_error_panel_and_the_preloader_and_turns_the_camera_on()
    {
        // The gate is skipped by loading the camera screen directly, so the failing reply is first
        // met when the page's control is pressed.
        server.Map("/catalogue.json", Reply.WithStatus(500));
        fixture.Runtime.LoadScene(AppSceneList.ArScreen);
        fixture.Frames(2);
        Press(Find("/Target_p1/Canvas/Open"));
        fixture.Until(() => Find("/Overlay/ErrorPanel").ActiveSelf);
        // The preloader stays on behind the error panel; it is the button pressed below that must
        // clear both.
        Assert.True(Find("/Overlay/Preloader").ActiveSelf);
        Assert.False(session.Camera.Enabled);
        Assert.False(Find("/MainCanvas/CameraHelp").ActiveSelf);
        Assert.Equal(["ERROR"], fixture.Log.Errors);

        Press(Find("/Overlay/ErrorPanel/Window/BackToCamera"));
        Assert.False(Find("/Overlay/ErrorPanel").ActiveSelf);
        Assert.False(Find("/Overlay/Preloader").ActiveSelf);
        Assert.True(session.Camera.Enabled);
        Assert.True(Find("/MainCanvas/CameraHelp").ActiveSelf);
        fixture.Frames(2);
        Assert.True(Find("/Target_p1").GetComponent<ImageTarget>()!.IsTracked);
    }

    [Fact]
    public void Try_again_loads_the_gate_afresh_and_probes_once_more()
    {
        server.Map("/catalogue.json", Reply.WithStatus(404));
        fixture.Runtime.LoadScene(AppSceneList.Gate);
        // The && matters: Label is read only once the warning is active, and the wait goes on
        // until its message has been filled in.
        fixture.Until(() => fixture.Scene.FindActive("Warning") is not null && Label() != "");
        Assert.StartsWith("Nie można połączyć się z serwerem książki.", Label());
        var first = fixture.Scene;

        server.Map("/catalogue.json", Reply.Json(Catalogue));
        Press(Find("/Canvas/Warning/Window/TryAgain"));
        // The reloaded gate has build index 0 like the one before it, so only comparing the scene
        // objects shows that a new one was loaded.
        fixture.Until(() => fixture.Scene != first);
        Assert.Equal(0, fixture.Scene.BuildIndex);
        fixture.Until(() => fixture.Scene.BuildIndex == 1);
        // One request got the 404 and one the catalogue, which makes two.
        Assert.Equal(2, server.CountOf("/catalogue.json"));
    }

    [Fact]
    public void Every_text_of_the_scenes_is_in_Polish_letters_the_window_font_draws()
    {
        var drawable = FontAtlas.Codepoints.ToHashSet();
        foreach (var file in AppSceneList.Files)
        {
            using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, file)));
            foreach (var text in Texts(json.RootElement))
            {
                // Texts are compared by rune, so a character stored as a surrogate pair counts as
                // one. Line breaks are left out because they are not drawn as letters.
                var missing = text.EnumerateRunes().Where(r => r.Value != '\n' && !drawable.Contains(r.Value)).ToList();
                Assert.True(missing.Count == 0, $"{file}: \"{text}\" has {string.Join(", ", missing)}, which the font lacks");
            }
        }
    }

    public void Dispose()
    {
        // Released in the reverse of the order of creation: the camera was given the fixture's
        // screen, and the scenes in the fixture talk to the server.
        camera.Dispose();
        fixture.Dispose();
        server.Dispose();
    }

    private string Label() => Find("/Canvas/Warning/Window/Message").GetComponent<Text>()!.Value;

    /// <summary>
    /// Splits off the root's name and looks up the rest below it: "/Canvas/Warning/Window" gives
    /// the root "Canvas" and the path "Warning/Window". Inactive objects are found too, which the
    /// checks on hidden panels rely on. A missing root or descendant throws.
    /// </summary>
    private SceneObject Find(string path)
    {
        var parts = path.TrimStart('/').Split('/', 2);
        var root = fixture.Scene.Roots.First(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root.FindDescendant(parts[1]) ?? throw new InvalidOperationException($"no {path}");
    }

    /// <summary>
    /// Clicks at the control's point on the screen instead of calling its handler, so the press
    /// goes through the input path. A control without such a point throws, and the test stops
    /// there.
    /// </summary>
    private void Press(SceneObject control)
    {
        var at = ControlPoint.Of(control.GetComponent<Button>()!, fixture.Screen) ?? throw new InvalidOperationException("not on screen");
        fixture.Click(at);
    }

    /// <summary>
    /// Walks the JSON depth first and yields string properties named "Value" or beginning with
    /// "warrning_message", spelled as the scene files have it. A matching string is yielded before
    /// the recursive call, which gives nothing for a plain string. Strings that stand directly in
    /// an array are therefore not yielded.
    /// </summary>
    private static IEnumerable<string> Texts(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String && (p.Name == "Value" || p.Name.StartsWith("warrning_message", StringComparison.Ordinal)))
                    yield return p.Value.GetString()!;
                foreach (var t in Texts(p.Value))
                    yield return t;
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
                foreach (var t in Texts(item))
                    yield return t;
        }
    }
}
