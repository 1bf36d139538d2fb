/*
 * Assembles a headless page-load screen that tests drive frame by frame. The constructor registers
 * the services, builds the scene in the Load callback, lets the caller's configure adjust it, and
 * runs one frame. After that a test maps replies with Catalogue and Bundle, calls the loader and
 * waits with Settle. Loader and tests meet at one loopback server, since json_path points at the
 * address Catalogue maps.
 */
using System.Reflection;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

/// <summary>An AR screen for page-load tests: the scripts holder with its page loader and camera switch, the preloader,
/// error panel, main canvas and info modal, viewer templates, and a loopback server for catalogues and bundles.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture(Action<ContentFixture>? configure = null)
    {
        // Property initialisers run before this body, so Source, Runtime, Server and Video already
        // exist. Session is made here because a C# initialiser cannot read another instance
        // property. The services are registered before the scene loads, so they are there when
        // components are added.
        Session = new ArSession(Source);
        Bundles = new AssetBundles(new AssetBundleDecoder(new AuthoringBundleTemplateReader(Registry)));
        Runtime.Services.With(Session).With(Bundles).With<IVideoBackend>(Video);
        Runtime.Load(scene =>
        {
            Holder = scene.Add(new SceneObject("_SCRIPTS"));
            Holder.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
            Loader = Holder.AddComponent<LoadAssetBundle>();
            Switch = Holder.AddComponent<Vuforia_OnOff>();
            Preloader = scene.Add(new SceneObject("Preloader"));
            ErrorPanel = scene.Add(new SceneObject("ErrorPanel"));
            // Hidden from the start, so a test that finds it active knows a load showed it.
            ErrorPanel.SetActive(false);
            MainCanvas = scene.Add(new SceneObject("MainCanvas"));
            InfoModal = scene.Add(new SceneObject("InfoModal"));
            Loader.json_path = Server.Url("/catalogue.json");
            Loader.Main_canvas = MainCanvas;
            Set(Loader, "preloader", Preloader);
            Set(Loader, "error_prefabs", ErrorPanel);
            Set(Loader, "gallery_prefabs", GalleryTemplate());
            Set(Loader, "video_prefabs", VideoTemplate());
            Set(Switch, "Vuforia_info_modal", InfoModal);
            // Runs last, when the objects and fields above are set, and before the first frame, so
            // a caller can still replace any of them.
            configure?.Invoke(this);
        });
        Runtime.Tick();
    }

    /// <summary>
    /// Static, so fixtures share one registry; it is built from the assembly that holds
    /// LoadAssetBundle and handed to the bundle template reader.
    /// </summary>
    public static readonly ComponentRegistry Registry = new(typeof(LoadAssetBundle).Assembly);

    public RuntimeFixture Runtime { get; } = new();

    public LoopbackServer Server { get; } = new();

    public ScriptedTrackerSource Source { get; } = new();

    public ArSession Session { get; }

    public ScriptedVideoBackend Video { get; } = new();

    public AssetBundles Bundles { get; }

    /// <summary>
    /// This and the other scene objects are assigned inside the Load callback; null! merely quiets
    /// the compiler until then.
    /// </summary>
    public SceneObject Holder { get; private set; } = null!;

    public LoadAssetBundle Loader { get; private set; } = null!;

    public Vuforia_OnOff Switch { get; private set; } = null!;

    public SceneObject Preloader { get; private set; } = null!;

    public SceneObject ErrorPanel { get; private set; } = null!;

    public SceneObject MainCanvas { get; private set; } = null!;

    public SceneObject InfoModal { get; private set; } = null!;

    public Scene Scene => Runtime.Scene;

    public RecordingLog Log => Runtime.Log;

    /// <summary>Serves a catalogue of page records given as JSON objects.</summary>
    public void Catalogue(params string[] records) => Server.Map("/catalogue.json", Reply.Json($$"""{ "Pages": [ {{string.Join(", ", records)}} ] }"""));

    /// <summary>Serves a bundle holding one template.</summary>
    public void Bundle(string path, string templateName, string rootJson) =>
        Server.Map(path, Reply.Bytes(new BundleWriter().AddTemplate(templateName, "t.template.json", $$"""{ "root": {{rootJson}} }""").ToArray()));

    /// <summary>Runs frames until the running page and canvas loads have ended (no tasks left on the loader).</summary>
    public void Settle(double timeoutSeconds = 10) => Runtime.Until(() => Runtime.Runtime.Routines.Count == 0, timeoutSeconds);

    /// <summary>
    /// Matches the exact name and copies the result, so the list stays the same when later frames
    /// add or destroy objects. Gallery pictures have a child called Preloader too, so that name can
    /// match more than the screen's own.
    /// </summary>
    public IReadOnlyList<SceneObject> Named(string name) => Scene.AllObjects().Where(o => o.Name == name).ToList();

    /// <summary>
    /// Writes a field by its exact name, public or not. An unknown name throws at once with the
    /// type and field, so a renamed field shows up during setup instead of as a null later on.
    /// </summary>
    public static void Set(object target, string field, object? value)
    {
        var info = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new ArgumentException($"{target.GetType().Name} has no field {field}.");
        info.SetValue(target, value);
    }

    /// <summary>
    /// The cast unboxes, so for a value type T must be the field's own type: Get&lt;bool&gt; suits
    /// a bool field, while Get&lt;long&gt; on an int field would throw.
    /// </summary>
    public static T Get<T>(object target, string field) =>
        (T)target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(target)!;

    // The video player component sits at child 0 of child 0 of the viewer's root.
    private static CodeTemplate VideoTemplate() => new CodeTemplate("VideoViewer", () =>
    {
        var root = new SceneObject();
        // AddChild returns the child it was given, so the chain goes down one level at a time and
        // the player lands on the innermost object.
        root.AddChild(new SceneObject("Canvas")).AddChild(new SceneObject("Player")).AddComponent<VideoPlayer>();
        return root;
    });

    private static CodeTemplate GalleryTemplate() => new CodeTemplate("GalleryViewer", () =>
    {
        var root = new SceneObject();
        var gallery = root.AddComponent<Image_Gallery>();
        var container = root.AddChild(new SceneObject("Images"));
        gallery.main_canvas = root;
        gallery.images_container = container;
        gallery.main_image_object = new CodeTemplate("Image", () =>
        {
            var item = new SceneObject();
            item.AddComponent<Image>();
            // Must stay the first child: the gallery tests take child 0 of a picture as its busy
            // indicator.
            item.AddChild(new SceneObject("Preloader"));
            return item;
        });
        return root;
    });

    public void Dispose()
    {
        Server.Dispose();
        Runtime.Dispose();
    }
}
