/*
 * Runs the real AppWindow and judges it by the pixels of its screenshots. Run builds the services
 * and the window and passes it a callback, which looks at the runtime and returns a path when a
 * screenshot is wanted, or null. In ReadPage that callback is a state machine over Driver.Step,
 * and Driver is also the window's input source, so a click queued by the callback comes back
 * through Read. After the run the pictures are loaded and tested by single pixels or by counting
 * pixels of a colour within a rectangle.
 */
using Microsoft.Extensions.Logging;
using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The whole app in its window under Xvfb, as a reader meets it: the gate passes against the embedded demo server,
/// the splash runs, the virtual camera finds page 1, a click on its canvas shows the 360 view, its close brings the
/// camera back; a screenshot is read at each step. With the server down the gate shows its second warning.
/// </summary>
[Collection("Window")]
public sealed class EndToEndWindowTests : IDisposable
{
    private static readonly Colour Cream = Hex("#FAF6EE");
    private static readonly Colour SplashDark = Hex("#1F1A17");
    private static readonly Colour CameraOff = Hex("#101010");

    private readonly string folder = ShotFolder.Create("pagelife-e2e-");

    public EndToEndWindowTests() => NeedsDisplay.OrSkip();

    [Fact]
    public void A_reader_passes_the_gate_and_the_splash_finds_page_1_opens_its_content_and_closes_it()
    {
        // Settle is the number of frames the viewer must have been ready before it is photographed
        // and closed.
        var shots = ReadPage(1, AppSceneList.Gate, "360", "Canvas/Close", settle: 20);

        var gate = Picture.Load(shots["gate"]);
        AssertNear(Cream, gate, 20, 300);
        Assert.True(Count(gate, 0, 40, 540, 140, (r, g, b) => r > 100 && g < 60 && b < 60) > 300, "the red title");

        var splash = Picture.Load(shots["splash"]);
        AssertNear(SplashDark, splash, 10, 300);
        // The rectangle holds 400 x 560 = 224000 pixels, so fewer than a tenth of them need to be
        // light.
        Assert.True(Count(splash, 70, 140, 470, 700, (r, g, b) => r > 220 && g > 220 && b > 200) > 20000, "a page of the book as the advertisement");

        var content = Picture.Load(shots["content"]);
        AssertNear(CameraOff, content, 10, 150);
        Assert.True(Count(content, 120, 300, 420, 600, (r, g, b) => b > 120 && b > r + 60) > 5000, "the blue globe of the 360 view");
    }

    /// <summary>
    /// Each row gives the page, the root object of its viewer, the path of the close button below
    /// that root, and the settling frames.
    /// </summary>
    [Theory]
    [InlineData(2, "GalleryViewer", "Close", 60)]
    [InlineData(3, "VideoViewer", "Panel/Close", 120)]
    public void On_the_AR_screen_a_page_opens_its_viewer_over_a_dark_camera_and_its_close_brings_the_camera_back(
        int page, string viewer, string close, int settle)
    {
        var shots = ReadPage(page, AppSceneList.ArScreen, viewer, close, settle);
        var content = Picture.Load(shots["content"]);
        Assert.False(IsDesk(content, 10, 150), "the camera image is gone while the viewer shows");
        // Counts pixels whose strongest and weakest channels differ by more than 80. Greys, black
        // and white have a spread near 0, so a dark placeholder or blank panel does not pass.
        var coloured = Count(content, 0, 300, 540, 620, (r, g, b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 80);
        Assert.True(coloured > 40000, $"the {viewer}'s picture ({coloured} coloured pixels)");
    }

    // Runs the window from a build index with the camera on a page, and walks the reader's steps: the page found,
    // its control clicked, the viewer shown, its close clicked, the camera back. Returns the screenshot of each step.
    private Dictionary<string, string> ReadPage(int page, int startScene, string viewer, string close, int settle)
    {
        // Starting at the gate walks all the steps; any other start begins at "ar", and the result
        // then has no "gate" or "splash" picture.
        var driver = new Driver { Step = startScene == AppSceneList.Gate ? "gate" : "ar" };
        var shots = new Dictionary<string, string>();
        // TryAdd fails when the step already has a picture, and the null then returned asks for no
        // screenshot, so a step is never photographed twice.
        string? Shot(string step) => shots.TryAdd(step, Path.Combine(folder, $"{step}-{page}.png")) ? shots[step] : null;
        var log = Run(new RunOptions { Frames = 60 * 60, Scene = startScene, Page = page }, driver, runtime =>
        {
            var scene = runtime.ActiveScene;
            var frame = runtime.Time.FrameCount;
            // Each case names the step and what must hold for it; until then the frame falls
            // through to null. Settled stands last in its conditions because it counts when
            // called, so && lets it count only frames where everything before it holds.
            switch (driver.Step)
            {
                case "gate" when scene.BuildIndex == 0 && frame == 3:
                    driver.Step = "splash";
                    return Shot("gate");
                // The splash is photographed 30 frames after it was first seen here, whatever
                // number of frames the gate took.
                case "splash" when scene.BuildIndex == 1 && driver.Since(scene, frame) == 30:
                    driver.Step = "ar";
                    return Shot("splash");
                case "ar" when scene.BuildIndex == 3 && Target(scene, page).IsTracked && CameraShows(runtime) && driver.Settled(20):
                    driver.Click(ControlPoint.Of(Control(scene, page), runtime.Services.Screen)!.Value);
                    driver.Step = "content";
                    return Shot("ar");
                // The viewer can be active while its content is still loading, so the preloader
                // must be gone and a video must have a frame before settling is counted.
                case "content" when View(scene, viewer) is { } view && !Shown(scene, "/Overlay/Preloader") && HasPicture(view) && driver.Settled(settle):
                    driver.Click(ControlPoint.Of(view.FindDescendant(close)!.GetComponent<Button>()!, runtime.Services.Screen)!.Value);
                    driver.Step = "back";
                    return Shot("content");
                // The click on the close button set the count to 0, so these 20 frames are counted
                // afresh with the viewer gone and the camera showing.
                case "back" when View(scene, viewer) is null && Target(scene, page).IsTracked && CameraShows(runtime) && driver.Settled(20):
                    driver.Step = "done";
                    runtime.Services.App.Quit();
                    return Shot("back");
            }
            return null;
        });

        // Checked before the pictures are loaded: a stuck run has no entry for its later steps,
        // and this message names the step and prints the log.
        Assert.True(driver.Step == "done", $"stopped at step {driver.Step}; log: {string.Join(" | ", log.Texts)}");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        var ar = Picture.Load(shots["ar"]);
        Assert.True(IsDesk(ar, 10, 150), "the desk of the camera image");
        var control = Count(ar, 120, 300, 420, 560, (r, g, b) => g > 100 && g > r + 40 && g > b + 40);
        Assert.True(control > 5000, $"the green control on the page ({control} pixels)");
        Assert.True(IsDesk(Picture.Load(shots["back"]), 10, 150), "the desk again once the viewer is closed");
        return shots;
    }

    [Fact]
    public void With_the_content_server_down_the_gate_shows_its_second_warning()
    {
        // Kept for the whole test, so the port goes on refusing connections while the window runs.
        using var refusing = new RefusingPort();
        var address = refusing.Url("/catalogue.json");
        var driver = new Driver { Step = "gate" };
        string? label = null;
        var shot = Path.Combine(folder, "down.png");
        var log = Run(new RunOptions { ContentUrl = address, Frames = 60 * 20 }, driver, runtime =>
        {
            var window = runtime.ActiveScene.FindActive("Warning");
            // The callback may be called again after Quit, and this guard keeps it from asking for
            // a second picture.
            if (window is null || driver.Step == "done")
                return null;
            label = window.FindDescendant("Window/Message")!.GetComponent<Text>()!.Value;
            // The label is read anew on each of the first ten frames with the warning, so the text
            // that is checked belongs to the frame that is photographed.
            if (!driver.Settled(10))
                return null;
            driver.Step = "done";
            runtime.Services.App.Quit();
            return shot;
        });

        Assert.Equal("done", driver.Step);
        Assert.StartsWith("Nie można połączyć się z serwerem książki.", label);
        var picture = Picture.Load(shot);
        AssertNear(Colour.White, picture, 270, 400);
        Assert.True(Count(picture, 70, 300, 470, 560, (r, g, b) => r < 80 && g < 80 && b < 80) > 500, "the warning's dark letters");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <inheritdoc />
    public void Dispose() => ShotFolder.Delete(folder);

    /// <summary>
    /// Runs the app to its end and returns its log; the exit code must be 0. Shutdown is in the
    /// finally block so that it happens even when a check in the callback throws, and it comes
    /// before the web client is disposed at the end of the method.
    /// </summary>
    private static RecordingLog Run(RunOptions options, Driver driver, Func<Runtime, string?> step)
    {
        var log = new RecordingLog();
        var screen = new DesktopScreen(options.Width, options.Height, log);
        using var web = new WebClient();
        var services = new AppServices
        {
            Log = log,
            Screen = screen,
            Links = new DesktopLinkOpener(log, new RefusingLauncher()),
            App = new AppControl(),
            Web = web,
        };
        var (scenes, start) = AppBootstrap.Create(options, services);
        try
        {
            var window = new AppWindow(options, services, screen, driver) { ScreenshotWanted = step };
            Assert.Equal(0, window.Run(scenes, start));
        }
        finally
        {
            AppBootstrap.Shutdown(services);
        }
        return log;
    }

    private static Colour Hex(string text) => Colour.TryParseHex(text, out var colour) ? colour : throw new ArgumentException(text);

    private static ImageTarget Target(Scene scene, int page) =>
        scene.FindActive($"Target_p{page}")!.GetComponent<ImageTarget>()!;

    private static Button Control(Scene scene, int page) =>
        scene.FindActive($"Target_p{page}")!.FindDescendant("Canvas/Open")!.GetComponent<Button>()!;

    /// <summary>
    /// Looks only among the scene's roots, and gives null for a viewer that is absent or hidden, so
    /// null serves as "closed".
    /// </summary>
    private static SceneObject? View(Scene scene, string name) => scene.Roots.FirstOrDefault(r => r.Name == name && r.ActiveInHierarchy);

    // A page is tracked as soon as the camera runs again, while its picture is still being painted off the main thread.
    private static bool CameraShows(Runtime runtime) => runtime.Services.Find<ArSession>()?.Background is not null;

    // A video's first frame comes from ffmpeg in its own time, which on a loaded machine is more than the settling frames
    // (until then its screen shows the black placeholder picture).
    private static bool HasPicture(SceneObject view) =>
        view.GetComponentInChildren<VideoPlayer>() is not { } player || player.FrameSize != default;

    /// <summary>
    /// For "/Overlay/Preloader" the first split gives "Overlay" as the root and the second gives
    /// "Preloader" as the path below it. A missing object counts as not shown.
    /// </summary>
    private static bool Shown(Scene scene, string path) =>
        scene.Roots.FirstOrDefault(r => r.Name == path.Split('/')[1])?.FindDescendant(path.Split('/', 3)[2]) is { ActiveInHierarchy: true };

    /// <summary>
    /// Recognises a brown by its falling channels: (150, 120, 90) passes, while the camera-off grey
    /// (16, 16, 16) fails at once and the cream (250, 246, 238) fails because red is not 15 above
    /// green.
    /// </summary>
    private static bool IsDesk(Picture shot, int x, int y)
    {
        // Pixels lie row by row with four bytes each: in a picture 540 wide, (10, 150) starts at
        // (150 * 540 + 10) * 4 = 324040.
        var i = (y * shot.Width + x) * 4;
        var (r, g, b) = (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
        return r > 90 && r > g + 15 && g > b + 10;
    }

    /// <summary>
    /// Allows each channel to be off by 8, so an expected red of 31 accepts 23 to 39. Alpha is
    /// ignored.
    /// </summary>
    private static void AssertNear(Colour expected, Picture shot, int x, int y)
    {
        var i = (y * shot.Width + x) * 4;
        var (r, g, b, _) = expected.ToBytes();
        var actual = (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
        Assert.True(Math.Abs(actual.Item1 - r) <= 8 && Math.Abs(actual.Item2 - g) <= 8 && Math.Abs(actual.Item3 - b) <= 8,
            $"pixel ({x}, {y}) is {actual}, not {(r, g, b)}");
    }

    /// <summary>
    /// The right and bottom edges are exclusive. The rectangle must lie within the picture, since
    /// an x beyond the width would read on into the next row.
    /// </summary>
    private static int Count(Picture shot, int left, int top, int right, int bottom, Func<byte, byte, byte, bool> match)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                var i = (y * shot.Width + x) * 4;
                if (match(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]))
                    count++;
            }
        return count;
    }

    /// <summary>The reader: clicks where the steps say, and keeps count of frames within a step.</summary>
    private sealed class Driver : IInputSource
    {
        private readonly Queue<InputState> queued = new();
        private Scene? seen;
        private long enteredAt;

        public string Step = "";
        public int Settle;

        /// <summary>
        /// Queues the press and the release as two inputs, which Read hands out one per call, so
        /// the app sees the button go down and then up. Resetting Settle makes the next step start
        /// its own count.
        /// </summary>
        public void Click(Vector2 at)
        {
            queued.Enqueue(InputState.PressAt(at));
            queued.Enqueue(InputState.ReleaseAt(at));
            Settle = 0;
        }

        /// <summary>
        /// Gives 0 on the first call for a scene and the frames passed since then on later calls,
        /// so it must be called from the scene's first frame on.
        /// </summary>
        public long Since(Scene scene, long frame)
        {
            if (seen != scene)
                (seen, enteredAt) = (scene, frame);
            return frame - enteredAt;
        }

        /// <summary>
        /// Counts its own calls, not the frames of the runtime: with 20 it is first true on the
        /// twentieth call since the last click. Calls that are skipped in between do not reset the
        /// count.
        /// </summary>
        public bool Settled(int frames) => ++Settle >= frames;

        public InputState Read() => queued.TryDequeue(out var input) ? input : InputState.None;
    }

    /// <summary>
    /// Keeps a test run from starting a browser on the machine: an attempt to launch one throws.
    /// </summary>
    private sealed class RefusingLauncher : IBrowserLauncher
    {
        public LinkOpening Launch(string address) => throw new InvalidOperationException("No browser in tests.");
    }
}
