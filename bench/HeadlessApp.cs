using PageLife.App;
using PageLife.Desktop;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Bench;

/// <summary>
/// The app's AR screen without a window, as try-page runs it: the demo book served on loopback, the real web client,
/// the virtual camera and the ffmpeg video backend; links are only recorded.
/// </summary>
internal sealed class HeadlessApp : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly AppContent content;

    public HeadlessApp(Action<string>? progress = null)
    {
        content = AppContent.Open(null, progress);
        var screen = new FixedScreen(RunOptions.DefaultWidth, RunOptions.DefaultHeight);
        var services = new AppServices { Log = Log, Screen = screen, Links = Links, App = new AppControl(), Random = new SeededRandom(1), Web = Web };
        var registry = ComponentRegistry.CreateDefault();
        AppSubsystems.Register(services, new VirtualCamera(content.LoadBook(), screen, paint: false, startPage: 1), registry, new FfmpegVideoBackend());
        Runtime = new Runtime(services, AppSceneList.Create(content.Addresses, new FileAssetResolver(AppContext.BaseDirectory, registry)));
        Runtime.LoadScene(AppSceneList.ArScreen);
        Frames(30);
        Loader = Runtime.ActiveScene.AllObjects().Select(o => o.GetComponent<LoadAssetBundle>()).OfType<LoadAssetBundle>().First();
    }

    public Runtime Runtime { get; }

    public WebClient Web { get; } = new();

    public RecordingLinkOpener Links { get; } = new();

    public RecordingLog Log { get; } = new();

    public LoadAssetBundle Loader { get; }

    public string CatalogueAddress => content.Addresses.Catalogue;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Runtime.Tick(Step, InputState.None);
    }

    public void Dispose()
    {
        Web.Dispose();
        content.Dispose();
    }
}
