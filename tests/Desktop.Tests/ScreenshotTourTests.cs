/*
 * Drives the real app through scripted tours and saves a picture at chosen steps. A Tour is both
 * the list of steps and the input source of its window: AppWindow asks Next for a screenshot path
 * frame by frame, Next moves through the steps, and their actions queue presses that Read hands
 * back as input. The tour methods only record steps, and nothing happens until Run opens the
 * window. The predicates at the end of the outer class tell when a screen is up.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The pictures of docs/screenshots: every screen of the app in the real window, as a reader reaches it, at the sizes
/// the README shows. Written only where PAGELIFE_SCREENSHOTS names a folder (scripts/screenshots.sh does); each tour
/// waits for its screen to be up and settled, never for a time.
/// </summary>
[Collection("Window")]
public sealed class ScreenshotTourTests
{
    /// <summary>
    /// An empty variable counts as unset, so it skips the test too.
    /// </summary>
    private static readonly string? Folder = Environment.GetEnvironmentVariable("PAGELIFE_SCREENSHOTS") is { Length: > 0 } f ? f : null;

    public ScreenshotTourTests()
    {
        if (Folder is null)
            Assert.Skip("This writes the docs' screenshots: set PAGELIFE_SCREENSHOTS=DIR (scripts/screenshots.sh does).");
        NeedsDisplay.OrSkip();
    }

    private static readonly (int Width, int Height)[] Sizes = [(540, 960), (360, 640), (960, 540), (1280, 720)];

    [Fact]
    public void Every_screen_is_photographed_at_every_size()
    {
        // Each size takes six runs of the app, one for the reader, two for content and three for
        // faults, which makes 24 in all.
        foreach (var (width, height) in Sizes)
        {
            ReaderTour(width, height);
            ContentTour(width, height);
            FaultTour(width, height);
        }
    }

    // The gate, the splash, page 1's 360 view and back, then the menu and its panels and the loading screen.
    private static void ReaderTour(int width, int height)
    {
        var tour = new Tour(width, height);
        // No step acts between the gate and the splash, as the app moves on by itself. The gate's
        // settle count must therefore stay shorter than the time the gate is up.
        tour.Shot("gate", r => r.ActiveScene.BuildIndex == AppSceneList.Gate, settle: 3);
        tour.Shot("splash", r => r.ActiveScene.BuildIndex == 1, settle: 30);
        tour.Shot("ar-page-1", r => PageShown(r, 1), settle: 20, then: r => tour.Press(Control(r, 1)));
        tour.Shot("content-360", r => Viewer(r, "360") && !Shown(r, "Overlay", "Preloader"), settle: 40,
            then: r => tour.Press(r.ActiveScene.Roots.First(o => o.Name == "360").FindDescendant("Canvas/Close")!));
        tour.Shot("closed", r => !Viewer(r, "360") && PageShown(r, 1), settle: 20, then: _ => tour.Back());
        tour.Shot("menu", r => r.ActiveScene.BuildIndex == 2, settle: 30, then: r => tour.Press(Find(r, "Canvas", "Partners")));
        // Each round finds its panel already open, photographs it, closes it and presses the
        // button of the next round. The menu step above opens the first panel, and the last round
        // presses Scan, which brings up the loading screen photographed below.
        foreach (var (panel, button, next) in new[] { ("PartnersPanel", "Partners", "Ads"), ("AdsPanel", "Ads", "About"), ("AboutPanel", "About", "Scan") })
        {
            tour.Shot($"menu-{button.ToLowerInvariant()}", r => Shown(r, "Canvas", panel), settle: 10,
                then: r => tour.Press(Find(r, "Canvas", $"{panel}/Window/Close")));
            // A step without a picture: it waits until the panel is gone, so that the next press
            // does not land while it is still up.
            tour.Step(r => !Shown(r, "Canvas", panel), settle: 5, then: r => tour.Press(Find(r, "Canvas", next)));
        }
        tour.Shot("loading", r => r.ActiveScene.BuildIndex == 2 && Shown(r, "Canvas", "Loading"), settle: 5);
        tour.Run(new RunOptions { Scene = AppSceneList.Gate, Page = 1 });
    }

    // The gallery of page 2 and the video of page 3.
    private static void ContentTour(int width, int height)
    {
        var gallery = new Tour(width, height);
        gallery.Shot("ar-page-2", r => PageShown(r, 2), settle: 20, then: r => gallery.Press(Control(r, 2)));
        gallery.Shot("gallery", r => Viewer(r, "GalleryViewer") && !Shown(r, "Overlay", "Preloader"), settle: 60);
        gallery.Run(new RunOptions { Scene = AppSceneList.ArScreen, Page = 2 });

        var video = new Tour(width, height);
        video.Step(r => PageShown(r, 3), settle: 20, then: r => video.Press(Control(r, 3)));
        // The viewer being active is not enough. A frame width above 0 shows that the player has a
        // picture size to draw with; a missing player fails the pattern as well.
        video.Shot("video", r => Viewer(r, "VideoViewer") && r.ActiveScene.Roots.First(o => o.Name == "VideoViewer")
            .GetComponentInChildren<VideoPlayer>() is { FrameSize.Width: > 0 }, settle: 30);
        video.Run(new RunOptions { Scene = AppSceneList.ArScreen, Page = 3 });
    }

    // The server-down warning, the error panel of a page whose content cannot be fetched, and a missing webcam's notice.
    private static void FaultTour(int width, int height)
    {
        // Must stay alive until the tours that use its address have ended, which the using
        // declaration sees to.
        using var refusing = new RefusingPort();
        var down = refusing.Url("/catalogue.json");
        var gate = new Tour(width, height);
        gate.Shot("server-down", r => r.ActiveScene.FindActive("Warning") is not null, settle: 10);
        gate.Run(new RunOptions { Scene = AppSceneList.Gate, ContentUrl = down });

        var error = new Tour(width, height);
        error.Step(r => PageShown(r, 1), settle: 20, then: r => error.Press(Control(r, 1)));
        error.Shot("error-panel", r => Shown(r, "Overlay", "ErrorPanel"), settle: 10);
        error.Run(new RunOptions { Scene = AppSceneList.ArScreen, Page = 1, ContentUrl = down });

        var camera = new Tour(width, height);
        camera.Shot("camera-missing", r => r.Services.Find<TrackedCamera>() is { Problem: not null }, settle: 10);
        // The number is read as a device, here /dev/video57, and the step relies on the machine
        // having no such camera.
        camera.Run(new RunOptions { Scene = AppSceneList.ArScreen, Camera = CameraChoice.Parse("57") });
    }

    /// <summary>
    /// Three things must hold: the AR scene is the active one, the page's target is tracked, and
    /// the session has a background, without which the picture would lack the camera's view. A
    /// missing target or session counts as not shown.
    /// </summary>
    private static bool PageShown(Runtime r, int page) =>
        r.ActiveScene.BuildIndex == AppSceneList.ArScreen
        && r.ActiveScene.FindActive($"Target_p{page}")?.GetComponent<ImageTarget>() is { IsTracked: true }
        && r.Services.Find<ArSession>()?.Background is not null;

    /// <summary>
    /// Call this only once PageShown holds for the page, as it takes the target to be there.
    /// </summary>
    private static SceneObject Control(Runtime r, int page) => r.ActiveScene.FindActive($"Target_p{page}")!.FindDescendant("Canvas/Open")!;

    private static bool Viewer(Runtime r, string name) => r.ActiveScene.Roots.Any(o => o.Name == name && o.ActiveInHierarchy);

    private static SceneObject Find(Runtime r, string root, string path) =>
        r.ActiveScene.Roots.First(o => o.Name == root).FindDescendant(path) ?? throw new InvalidOperationException($"no {root}/{path}");

    /// <summary>
    /// False also when the root or the path does not exist. Its negation therefore holds before a
    /// preloader has appeared, which is why callers pair it with Viewer.
    /// </summary>
    private static bool Shown(Runtime r, string root, string path) =>
        r.ActiveScene.Roots.FirstOrDefault(o => o.Name == root)?.FindDescendant(path) is { ActiveInHierarchy: true };

    /// <summary>
    /// Steps in order, each waiting until its screen holds for some frames, then photographing it and acting (a press,
    /// the back key); the window closes after the last step.
    /// </summary>
    private sealed class Tour(int width, int height) : IInputSource
    {
        /// <summary>
        /// A null Shot marks a step that only waits and acts.
        /// </summary>
        private readonly List<(string? Shot, Func<Runtime, bool> Ready, int Settle, Action<Runtime>? Then)> steps = [];
        private readonly Queue<InputState> queued = new();
        private int at;
        /// <summary>
        /// Frames in a row for which the current step has been ready.
        /// </summary>
        private int held;
        private Action? afterShot;
        private DesktopScreen? screen;

        public void Shot(string name, Func<Runtime, bool> ready, int settle, Action<Runtime>? then = null) => steps.Add((name, ready, settle, then));

        public void Step(Func<Runtime, bool> ready, int settle, Action<Runtime>? then) => steps.Add((null, ready, settle, then));

        /// <summary>
        /// Works only from a step's action, since Run sets the screen and the control must be
        /// visible by then. The point is worked out at the time of the press, and the release
        /// follows as the next input read.
        /// </summary>
        public void Press(SceneObject control)
        {
            var point = ControlPoint.Of(control.GetComponent<Button>()!, screen!)
                ?? throw new InvalidOperationException($"{control.Path} cannot be seen");
            queued.Enqueue(InputState.PressAt(point));
            queued.Enqueue(InputState.ReleaseAt(point));
        }

        public void Back() => queued.Enqueue(InputState.Back());

        public InputState Read() => queued.TryDequeue(out var input) ? input : InputState.None;

        public void Run(RunOptions options)
        {
            var log = new RecordingLog();
            screen = new DesktopScreen(width, height, log);
            using var web = new WebClient();
            var services = new AppServices { Log = log, Screen = screen, App = new AppControl(), Web = web };
            // The caller's options carry only what differs between tours; the size comes from the
            // tour. Frames is a ceiling of 7200, so a step whose screen never comes ends the run
            // instead of hanging it, and the check after the run names that step.
            var run = new RunOptions
            {
                Width = width,
                Height = height,
                Scene = options.Scene,
                Page = options.Page,
                ContentUrl = options.ContentUrl,
                Camera = options.Camera,
                Frames = 60 * 120,
            };
            var (scenes, start) = AppBootstrap.Create(run, services);
            try
            {
                var window = new AppWindow(run, services, screen, this) { ScreenshotWanted = Next };
                Assert.Equal(0, window.Run(scenes, start));
            }
            finally
            {
                AppBootstrap.Shutdown(services);
            }
            // The message is built even when the check passes. The index is then one past the last
            // step, so ElementAtOrDefault is needed where an indexer would throw.
            Assert.True(at == steps.Count, $"{width}x{height}: stopped before step {at} ({steps.ElementAtOrDefault(at).Shot}); log: {string.Join(" | ", log.Texts.TakeLast(20))}");
        }

        // Called after each frame is drawn: the shot of the step whose screen has held long enough, if any.
        private string? Next(Runtime runtime)
        {
            // The last step's action comes first, so any press it queues is seen by the test
            // below.
            afterShot?.Invoke();
            afterShot = null;
            // While input is still waiting to be read, the screen has not yet answered it, so no
            // frame counts towards the next step.
            if (at >= steps.Count || queued.Count > 0)
                return null;
            var (shot, ready, settle, then) = steps[at];
            // One frame that is not ready starts the count again. With a settle of 3, the run
            // ready, ready, not, ready, ready, ready completes the step on the sixth frame.
            held = ready(runtime) ? held + 1 : 0;
            if (held < settle)
                return null;
            (at, held) = (at + 1, 0);
            // The step acts once its picture is taken, in the next frame's turn.
            afterShot = () =>
            {
                then?.Invoke(runtime);
                // The action runs before this test, so the last step still acts before the app is
                // told to quit.
                if (at == steps.Count)
                    runtime.Services.App.Quit();
            };
            // With no picture to wait for, the step acts at once.
            if (shot is null)
            {
                afterShot();
                afterShot = null;
                return null;
            }
            return Path.Combine(Folder!, $"{shot}-{width}x{height}.png");
        }
    }
}
