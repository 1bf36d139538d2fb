using PageLife.App;
using PageLife.Desktop;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Bench;

/// <summary>
/// The app's AR screen without a window, put together as try-page puts it (the demo book served on loopback, the real
/// web client, the ffmpeg video backend), with the virtual camera reporting its exact poses on page 1; links are only
/// recorded.
/// </summary>
internal sealed class HeadlessApp : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly AppServices services;

    /// <summary>The app over the demo book; a web client of the caller's (one with a cache, say) is the app's and is disposed with it.</summary>
    public HeadlessApp(Action<string>? progress = null, WebClient? web = null)
    {
        Web = web ?? new WebClient();
        var screen = new FixedScreen(RunOptions.DefaultWidth, RunOptions.DefaultHeight);
        services = new AppServices { Log = Log, Screen = screen, Links = Links, App = new AppControl(), Random = new SeededRandom(1), Web = Web };
        // What the start-up tells (the content served, the camera) is the progress shown.
        Action<LogLine> starting = line => progress?.Invoke(line.Text);
        Log.Written += starting;
        var (scenes, start) = AppBootstrap.CreateHeadless(new RunOptions { Scene = AppSceneList.ArScreen, Camera = CameraChoice.Exact, Page = 1 }, services);
        Log.Written -= starting;
        Runtime = new Runtime(services, scenes);
        Runtime.LoadScene(start);
        Frames(30);
        Loader = Runtime.ActiveScene.AllObjects().Select(o => o.GetComponent<LoadAssetBundle>()).OfType<LoadAssetBundle>().First();
    }

    public Runtime Runtime { get; }

    public WebClient Web { get; }

    public RecordingLinkOpener Links { get; } = new();

    public RecordingLog Log { get; } = new();

    public LoadAssetBundle Loader { get; }

    public string CatalogueAddress => services.Require<AppContent>().Addresses.Catalogue;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Runtime.Tick(Step, InputState.None);
    }

    public void Dispose()
    {
        AppBootstrap.Shutdown(services, stopVideoChildren: false);
        Web.Dispose();
    }
}
