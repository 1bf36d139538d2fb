/*
 * Builds the app's scenes without a window, over a RuntimeFixture whose screen has the size asked
 * for. Show loads the scene a state belongs to, opens its panel or has Viewer build one from
 * templates, fills in sample texts, runs a last frame and returns the object to judge. Every Show
 * loads its scene anew, and the caller disposes the stage. The scene list, the subsystems and the
 * templates share one ComponentRegistry.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The app's scenes headless in a window of a size, each screen state set up as the app reaches it: a scene, an open
/// panel, a viewer over the AR screen. The state's own object is what its layout is judged by (a panel over a
/// dimmed screen is judged alone).
/// </summary>
internal sealed class LayoutStage : IDisposable
{
    /// <summary>Every screen state, by name.</summary>
    public static readonly string[] States =
    [
        "gate", "gate-warning", "gate-loading", "splash", "menu", "menu-partners", "menu-ads", "menu-about",
        "ar", "ar-preloader", "ar-error", "ar-loading", "360", "gallery", "video",
    ];

    private readonly RuntimeFixture fixture;
    private readonly VirtualCamera camera;

    public LayoutStage(int width, int height)
    {
        var registry = ComponentRegistry.CreateDefault();
        // Both content addresses point back at this machine, so no layout depends on a server
        // elsewhere.
        const string nowhere = "http://127.0.0.1:9/catalogue.json";
        fixture = new RuntimeFixture(AppSceneList.Create(new ContentAddresses(nowhere, nowhere),
            new FileAssetResolver(AppContext.BaseDirectory, registry)));
        // The size is set before the camera is given the screen and before any scene is loaded.
        fixture.Screen.Width = width;
        fixture.Screen.Height = height;
        camera = new VirtualCamera(DeskBook.Blank(6), fixture.Screen, paint: false);
        Session = AppSubsystems.Register(fixture.Services, camera, registry, new ScriptedVideoBackend());
        Registry = registry;
    }

    public ArSession Session { get; }

    /// <summary>The virtual camera, reporting the exact pose of the page it shows.</summary>
    public VirtualCamera Camera => camera;

    public ComponentRegistry Registry { get; }

    public Scene Scene => fixture.Scene;

    public DrawList DrawList => fixture.Runtime.DrawList;

    /// <summary>Sets a state up and returns the object its layout is judged by.</summary>
    public SceneObject Show(string state)
    {
        // A null focus marks the states whose object is not part of the scene and is made by
        // Viewer. An unknown name throws before anything is loaded.
        var (scene, focus) = state switch
        {
            "gate" => (AppSceneList.Gate, "/Canvas"),
            "gate-warning" => (AppSceneList.Gate, "/Canvas/Warning"),
            "gate-loading" => (AppSceneList.Gate, "/Canvas/Loading"),
            "splash" => (1, "/Canvas"),
            "menu" => (2, "/Canvas"),
            "menu-partners" => (2, "/Canvas/PartnersPanel"),
            "menu-ads" => (2, "/Canvas/AdsPanel"),
            "menu-about" => (2, "/Canvas/AboutPanel"),
            "ar" => (AppSceneList.ArScreen, "/MainCanvas"),
            "ar-preloader" => (AppSceneList.ArScreen, "/Overlay/Preloader"),
            "ar-error" => (AppSceneList.ArScreen, "/Overlay/ErrorPanel"),
            "ar-loading" => (AppSceneList.ArScreen, "/Overlay/Loading"),
            "360" or "gallery" or "video" => (AppSceneList.ArScreen, null),
            _ => throw new ArgumentOutOfRangeException(nameof(state), state, "no such screen state"),
        };
        fixture.Runtime.LoadScene(scene);
        fixture.Frames(2);
        SceneObject shown;
        if (focus is null)
        {
            shown = Viewer(state);
        }
        else
        {
            shown = fixture.Find(focus);
            // Switches on a panel the scene keeps closed; for a canvas already active this changes
            // nothing.
            shown.SetActive(true);
        }
        // A message of two lines with Polish letters, so the window is judged with a real amount
        // of text.
        if (state == "gate-warning")
            shown.FindDescendant("Window/Message")!.GetComponent<Text>()!.Value =
                "Nie można połączyć się z serwerem książki.\nSprawdź połączenie z internetem i spróbuj ponownie.";
        if (state == "ar")
            fixture.Find("/MainCanvas/CameraHelp/ScanHint").SetActive(true);
        // The texts and panels changed above go through one more frame before the layout is looked
        // at.
        fixture.Tick();
        return shown;
    }

    private SceneObject Viewer(string state)
    {
        var main = fixture.Find("/MainCanvas");
        if (state == "360")
        {
            // This template is read from the demo sources of the repository, while the gallery and
            // video templates lie beside the test's program.
            var view = fixture.Scene.Instantiate(TemplateReader.ReadFile("View360.template.json", Registry, DemoFolder("sources", "360")));
            view.Name = "360";
            // Only the canvas is judged, not the whole view. The main canvas stays active in this
            // state; the other two viewers hide it.
            return view.FindChild("Canvas")!;
        }
        main.SetActive(false);
        var file = state == "gallery" ? "Templates/GalleryViewer.template.json" : "Templates/VideoViewer.template.json";
        var viewer = fixture.Scene.Instantiate(TemplateReader.ReadFile(file, Registry, AppContext.BaseDirectory));
        // The viewer has its first frame before it is filled, so what its components set at the
        // start is replaced by the samples and not the other way round.
        fixture.Tick();
        if (state == "gallery")
        {
            var image = fixture.Scene.Instantiate(TemplateReader.ReadFile("Templates/GalleryImage.template.json", Registry, AppContext.BaseDirectory));
            // The image takes its place from its new parent: with position zero and scale one it
            // sits exactly where Images puts it.
            image.SetParent(viewer.FindChild("Images")!, keepWorldPlacement: false);
            image.Transform.LocalPosition = default;
            image.Transform.LocalScale = System.Numerics.Vector3.One;
            // Both buttons are shown at once, as for a picture with neighbours on either side, so
            // one state covers the two.
            viewer.FindChild("Next")!.SetActive(true);
            viewer.FindChild("Prev")!.SetActive(true);
        }
        else
        {
            viewer.FindDescendant("Panel/Title")!.GetComponent<TextMesh>()!.Value = "Film z książki: jak powstaje papier";
            viewer.FindDescendant("Panel/Status")!.GetComponent<Text>()!.Value = "Ładowanie filmu…";
        }
        return viewer;
    }

    /// <summary>
    /// Walks up from the test's folder to the one holding PageLife.slnx: DemoFolder("sources",
    /// "360") gives demo/sources/360 under it. Whether that folder exists is not checked.
    /// </summary>
    public static string DemoFolder(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PageLife.slnx")))
                return Path.Combine([dir.FullName, "demo", .. parts]);
        throw new DirectoryNotFoundException("The repository root (PageLife.slnx) is not above the test's folder.");
    }

    public void Dispose()
    {
        // The camera was given the fixture's screen, so it goes first.
        camera.Dispose();
        fixture.Dispose();
    }
}
