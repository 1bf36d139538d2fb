using PageLife.App;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Fuzz;

/// <summary>
/// The page loader's dispatch as a fuzz target: the input is served as the catalogue on loopback, and page loads of
/// pages 0 to 2 run through it on a scripts holder with the app's own gallery and video templates (the video through
/// the scripted backend, links only recorded). The engine ends a task that fails and logs it; anything that comes out
/// of a frame, or a load that never ends, is a finding.
/// </summary>
internal sealed class DispatchTarget
{
    private const int FrameLimit = 600;

    private static readonly Lazy<DispatchTarget> One = new(() => new DispatchTarget());

    private readonly LoopbackServer server = new();
    private readonly RuntimeFixture runtime = new();
    private byte[] catalogue = [];
    private LoadAssetBundle loader = null!;

    private DispatchTarget()
    {
        server.Map("/catalogue.json", () => Reply.Bytes(catalogue, "application/json"));
        server.Map("/v.bundle", Reply.Bytes(new BundleWriter().AddTemplate("View", "v.template.json", """{"root": {"name": "V"}}""").ToArray()));
        runtime.Services.With(new AssetBundles(new AssetBundleDecoder(new AuthoringBundleTemplateReader(runtime.Registry))))
            .With<IVideoBackend>(new ScriptedVideoBackend());
        var gallery = TemplateReader.ReadFile("Templates/GalleryViewer.template.json", runtime.Registry);
        var video = TemplateReader.ReadFile("Templates/VideoViewer.template.json", runtime.Registry);
        runtime.Load(scene =>
        {
            var holder = scene.Add(new SceneObject("_SCRIPTS"));
            loader = holder.AddComponent<LoadAssetBundle>();
            holder.AddComponent<Vuforia_OnOff>();
            loader.json_path = server.Url("/catalogue.json");
            Set("preloader", scene.Add(new SceneObject("Preloader")));
            Set("error_prefabs", scene.Add(new SceneObject("ErrorPanel")));
            Set("gallery_prefabs", gallery);
            Set("video_prefabs", video);
            loader.Main_canvas = scene.Add(new SceneObject("MainCanvas"));
        });
        runtime.Tick();
    }

    public static void Run(byte[] body) => One.Value.Load(body);

    private void Load(byte[] body)
    {
        catalogue = body;
        var before = runtime.Scene.Roots.ToHashSet();
        for (var page = 0; page <= 2; page++)
        {
            loader.loadAssets(page);
            var frames = runtime.Until(() => runtime.Runtime.Routines.Count == 0 && runtime.Web.InFlight == 0, timeoutSeconds: FrameLimit / 60.0);
            if (runtime.Runtime.Routines.Count != 0)
                throw new TimeoutException($"Page {page}'s load had not ended after {frames} frames.");
        }
        foreach (var root in runtime.Scene.Roots.Except(before).ToList())
            runtime.Scene.Destroy(root);
        runtime.Tick();
    }

    private void Set(string field, object value) =>
        typeof(LoadAssetBundle).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!
            .SetValue(loader, value);
}
