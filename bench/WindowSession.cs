using System.Diagnostics;
using System.Numerics;
using PageLife.Desktop;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Bench;

/// <summary>
/// The app in its real window, built the way <c>pagelife run</c> builds it, with a scripted reader at the mouse: each
/// drawn frame calls the bench's step with the runtime and the time the frame took; the step clicks, measures and says
/// when it is done. Runs under a display (Xvfb here).
/// </summary>
internal sealed class WindowSession : IInputSource
{
    private readonly Queue<InputState> queued = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastFrameAt = double.NaN;

    public RecordingLog Log { get; } = new();

    /// <summary>Milliseconds since the session began.</summary>
    public double Now => clock.Elapsed.TotalMilliseconds;

    /// <summary>When the last frame had gone to the screen, or run without a change to show (milliseconds since the session began).</summary>
    public double DrawnAt { get; private set; }

    /// <summary>Milliseconds from the end of the frame before to the end of this one.</summary>
    public double LastInterval { get; private set; }

    /// <summary>Queues a press and a release at a screen point, read by the next two frames.</summary>
    public void Click(Vector2 at)
    {
        queued.Enqueue(InputState.PressAt(at));
        queued.Enqueue(InputState.ReleaseAt(at));
    }

    /// <summary>True while a click is still to be read.</summary>
    public bool Clicking => queued.Count > 0;

    /// <summary>Clicks a button of the scene at its centre on screen.</summary>
    public void Click(Runtime runtime, Button button) => Click(ControlPoint.Of(button, runtime.Services.Screen)!.Value);

    public InputState Read() => queued.TryDequeue(out var input) ? input : InputState.None;

    /// <summary>
    /// Runs the window until the step returns false; the exit status of the window. A bench may change the services
    /// the bootstrap registered before the first scene starts.
    /// </summary>
    public int Run(RunOptions options, Func<Runtime, bool> step, int frameRateLimit = 60, Action<AppServices>? afterBootstrap = null)
    {
        NativeHeap.ReturnLargeBlocks();
        var screen = new DesktopScreen(options.Width, options.Height, Log);
        using var web = new WebClient();
        var services = new AppServices
        {
            Log = Log,
            Screen = screen,
            Links = new DesktopLinkOpener(Log, new NoBrowser()),
            App = new AppControl(),
            Web = web,
        };
        try
        {
            var window = new AppWindow(options, services, screen, this)
            {
                FrameRateLimit = frameRateLimit,
                AfterFrame = runtime =>
                {
                    var now = Now;
                    DrawnAt = now;
                    LastInterval = double.IsNaN(lastFrameAt) ? 0 : now - lastFrameAt;
                    lastFrameAt = now;
                    if (!step(runtime))
                        runtime.Services.App.Quit();
                },
            };
            return window.Run(() =>
            {
                var app = AppBootstrap.Create(options, services);
                afterBootstrap?.Invoke(services);
                return CodeWarmUp.After(app, services);
            });
        }
        finally
        {
            AppBootstrap.Shutdown(services);
        }
    }

    /// <summary>The page's target on the AR screen, when the scene shows it.</summary>
    public static ImageTarget? Target(Scene scene, int page) => scene.FindActive($"Target_p{page}")?.GetComponent<ImageTarget>();

    /// <summary>The control on a page's canvas that opens its content.</summary>
    public static Button Control(Scene scene, int page) =>
        scene.FindActive($"Target_p{page}")!.FindDescendant("Canvas/Open")!.GetComponent<Button>()!;

    /// <summary>A root object of a name, when it is there and active.</summary>
    public static SceneObject? Root(Scene scene, string name) => scene.Roots.FirstOrDefault(r => r.Name == name && r.ActiveInHierarchy);

    private sealed class NoBrowser : IBrowserLauncher
    {
        public LinkOpening Launch(string address) => throw new InvalidOperationException("No browser in benchmarks.");
    }
}
