/*
 * Plays short reader stories in a real AppWindow and checks where each one ends. Run builds the
 * log, services and window, and hands the test's step function to the window as ScreenshotWanted.
 * That function is a state machine on Driver.Step: it looks at the scene, queues input and moves
 * to the next step; a returned path asks for a screenshot, null for none. Driver is also the
 * window's input source, so queued input comes back through Read. The last step quits the app, and
 * the assertions after Run read the step reached, the log and the picture.
 */
using Microsoft.Extensions.Logging;
using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The app in its window under Xvfb, where a reader meets trouble: the window losing and regaining the user after the
/// menu, a video record that cannot be read, the AR screen again after a link page, and a link with no browser to open
/// it. Each run must end with a working AR screen: the camera on, the main canvas up, nothing crashed.
/// </summary>
[Collection("Window")]
public sealed class ReaderRecoveryWindowTests : IDisposable
{
    private readonly string folder = ShotFolder.Create("pagelife-recovery-");

    public ReaderRecoveryWindowTests() => NeedsDisplay.OrSkip();

    /// <summary>
    /// The steps run ar, link, menu, away, focused, back, done. Each guard waits for the state that
    /// the step before should have caused, so a step that has no effect stops the story there.
    /// </summary>
    [Fact]
    public void After_a_link_page_the_menu_and_a_focus_change_the_AR_screen_comes_back_with_the_camera_on()
    {
        var driver = new Driver { Step = "ar" };
        var launcher = new OpeningLauncher();
        var shot = Path.Combine(folder, "back-after-link.png");
        // 60 * 60 caps the run at 3600 frames. If a guard never holds, the run still ends, and the
        // assertion on driver.Step names the step it was stuck in.
        var log = Run(new RunOptions { Frames = 60 * 60, Scene = AppSceneList.ArScreen, Page = 4 }, launcher, driver, runtime =>
        {
            var scene = runtime.ActiveScene;
            switch (driver.Step)
            {
                case "ar" when scene.BuildIndex == AppSceneList.ArScreen && Tracked(scene, 4) && driver.After(20):
                    driver.Click(Point(runtime, scene.FindActive("Target_p4")!.FindDescendant("Canvas/Open")!));
                    driver.Next("link");
                    break;
                // Both signs are needed: the launcher has been given the address, and the link
                // page has switched the camera off. Going back before that would not test the
                // camera's return.
                case "link" when launcher.Opened.Count > 0 && !Camera(runtime).Enabled && driver.After(10):
                    driver.Back();
                    driver.Next("menu");
                    break;
                case "menu" when scene.BuildIndex == 2 && driver.After(10):
                    driver.Focused = false;
                    driver.Next("away");
                    break;
                // The window stays without focus for five frames, so that the loss is seen before
                // the focus comes back.
                case "away" when driver.After(5):
                    driver.Focused = true;
                    driver.Next("focused");
                    break;
                case "focused" when driver.After(5):
                    driver.Click(Point(runtime, Labelled(scene, "Skanuj stronę")));
                    driver.Next("back");
                    break;
                // The click only asks for the AR screen. The story is over when that scene is
                // active, its camera is on and the page has been recognised again, which needs
                // fresh camera images.
                case "back" when scene.BuildIndex == AppSceneList.ArScreen && Camera(runtime).Enabled && Tracked(scene, 4) && driver.After(20):
                    driver.Next("done");
                    // Quit and the screenshot path go out in the same call, so the picture must
                    // still be written after the app has been told to stop; Picture.Load below
                    // depends on it.
                    runtime.Services.App.Quit();
                    return shot;
            }
            return null;
        });

        // Checked first, because a story that stopped early leaves no screenshot to load; the
        // message gives the step and the log.
        Assert.True(driver.Step == "done", $"stopped at step {driver.Step}; log: {string.Join(" | ", log.Texts)}");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        Assert.True(IsDesk(Picture.Load(shot), 10, 150), "the camera image of the desk");
    }

    [Fact]
    public void A_video_record_that_cannot_be_read_ends_on_the_error_panel_whose_button_gives_back_the_AR_screen()
    {
        using var server = new LoopbackServer();
        // The server answers properly, but asset_path is an array holding a number, so the failure
        // comes from reading the record and not from the network.
        server.Map("/catalogue.json", Reply.Json("""{ "Pages": [ { "page_number": 3, "type": "video", "asset_path": [ 3 ] } ] }"""));
        var driver = new Driver { Step = "ar" };
        var message = "";
        var shot = Path.Combine(folder, "back-after-video.png");
        var options = new RunOptions { Frames = 60 * 60, Scene = AppSceneList.ArScreen, Page = 3, ContentUrl = server.Url("/catalogue.json") };
        var log = Run(options, new OpeningLauncher(), driver, runtime =>
        {
            var scene = runtime.ActiveScene;
            switch (driver.Step)
            {
                case "ar" when Tracked(scene, 3) && driver.After(20):
                    driver.Click(Point(runtime, scene.FindActive("Target_p3")!.FindDescendant("Canvas/Open")!));
                    driver.Next("panel");
                    break;
                // The pattern holds only when the panel exists and is switched on, and it binds
                // the panel for the lines below.
                case "panel" when scene.FindActive("Overlay")!.FindDescendant("ErrorPanel") is { ActiveSelf: true } panel && driver.After(10):
                    // The text is copied out while the panel is up, since the assertion on it runs
                    // only after the window has closed.
                    message = panel.FindDescendant("Window/Message")!.GetComponent<Text>()!.Value;
                    // A main canvas that is missing and one that is switched off both pass.
                    Assert.False(scene.FindActive("MainCanvas") is { ActiveSelf: true }, "the video page hid the main canvas");
                    driver.Click(Point(runtime, panel.FindDescendant("Window/BackToCamera")!));
                    driver.Next("back");
                    break;
                case "back" when Camera(runtime).Enabled && Tracked(scene, 3) && driver.After(20):
                    Assert.True(scene.FindActive("MainCanvas")!.FindDescendant("TopBar")!.ActiveInHierarchy);
                    Assert.False(scene.FindActive("Overlay")!.FindDescendant("ErrorPanel")!.ActiveSelf);
                    // The way back must undo more than the picture: the screen may not be left
                    // turning freely in all directions.
                    Assert.False(ScreenRules.IsFullAutoRotation(runtime.Services.Screen));
                    driver.Next("done");
                    runtime.Services.App.Quit();
                    return shot;
            }
            return null;
        });

        Assert.True(driver.Step == "done", $"stopped at step {driver.Step}; log: {string.Join(" | ", log.Texts)}");
        Assert.StartsWith("Treść strony 3 jest błędna", message);
        var picture = Picture.Load(shot);
        Assert.True(IsDesk(picture, 10, 150), "the camera image of the desk");
        // The objects being active does not prove they were drawn, so the label's white letters
        // are looked for in the picture too.
        Assert.True(ScreenshotPixels.CountNearWhite(picture, 20, 20, 160, 70) > 100, "the top bar's Menu label");
    }

    /// <summary>
    /// MissingBrowser makes the launch fail. Unlike the video story no button is pressed: the
    /// camera must be on while the panel is still showing.
    /// </summary>
    [Fact]
    public void A_link_no_browser_can_open_is_told_on_screen_and_the_camera_stays_on()
    {
        var driver = new Driver { Step = "ar" };
        var message = "";
        var shot = Path.Combine(folder, "no-browser.png");
        var log = Run(new RunOptions { Frames = 60 * 60, Scene = AppSceneList.ArScreen, Page = 4 }, new MissingBrowser(), driver, runtime =>
        {
            var scene = runtime.ActiveScene;
            switch (driver.Step)
            {
                case "ar" when Tracked(scene, 4) && driver.After(20):
                    driver.Click(Point(runtime, scene.FindActive("Target_p4")!.FindDescendant("Canvas/Open")!));
                    driver.Next("panel");
                    break;
                case "panel" when scene.FindActive("Overlay")!.FindDescendant("ErrorPanel") is { ActiveSelf: true } panel && driver.After(20):
                    message = panel.FindDescendant("Window/Message")!.GetComponent<Text>()!.Value;
                    Assert.True(Camera(runtime).Enabled);
                    driver.Next("done");
                    runtime.Services.App.Quit();
                    return shot;
            }
            return null;
        });

        Assert.True(driver.Step == "done", $"stopped at step {driver.Step}; log: {string.Join(" | ", log.Texts)}");
        Assert.Equal("Nie udało się otworzyć przeglądarki dla strony 4.\nAparat znów działa.", message);
        // An error line is expected here, so this test cannot demand a log without errors as the
        // link story does.
        Assert.Contains(log.Errors, e => e.StartsWith("The system browser could not be started", StringComparison.Ordinal));
        var picture = Picture.Load(shot);
        Assert.True(ScreenshotPixels.CountNearWhite(picture, 60, 300, 480, 660) > 5000, "the panel's white window");
    }

    [Fact]
    public void The_frame_rate_overlay_leaves_the_menu_button_alone()
    {
        var shot = Path.Combine(folder, "overlay.png");
        var driver = new Driver { Step = "ar" };
        Run(new RunOptions { Frames = 60 * 20, Scene = AppSceneList.ArScreen, Page = 1 }, new OpeningLauncher(), driver, runtime =>
        {
            // The first 30 frames are let pass before the picture is taken. The function may be
            // called again after Quit, and the check for "done" keeps it from asking for a second
            // screenshot.
            if (runtime.Time.FrameCount < 30 || driver.Step == "done")
                return null;
            driver.Next("done");
            runtime.Services.App.Quit();
            return shot;
        }, showOverlay: true);

        var picture = Picture.Load(shot);
        // Two points inside the menu button must show its plain background colour.
        ScreenshotPixels.AssertColour((0x37, 0x47, 0x4F), picture, 30, 25);
        ScreenshotPixels.AssertColour((0x37, 0x47, 0x4F), picture, 150, 65);
        // Green along the bottom 26 rows proves that the overlay was drawn at all; without this,
        // the zero count in the top left corner would also pass with no overlay.
        Assert.True(Greenish(picture, 0, picture.Height - 26, 230, picture.Height) > 30, "the overlay's green letters along the bottom edge");
        Assert.Equal(0, Greenish(picture, 0, 0, 230, 90));
    }

    /// <inheritdoc />
    public void Dispose() => ShotFolder.Delete(folder);

    /// <summary>
    /// Runs the app to its end and returns its log. The shutdown is in a finally block, so the
    /// services are closed even when the window throws or its exit status is not 0; the web client
    /// is disposed after them.
    /// </summary>
    private static RecordingLog Run(RunOptions options, IBrowserLauncher launcher, Driver driver, Func<Runtime, string?> step, bool showOverlay = false)
    {
        var log = new RecordingLog();
        var screen = new DesktopScreen(options.Width, options.Height, log);
        using var web = new WebClient();
        var services = new AppServices
        {
            Log = log,
            Screen = screen,
            Links = new DesktopLinkOpener(log, launcher),
            App = new AppControl(),
            Web = web,
        };
        var (scenes, start) = AppBootstrap.Create(options, services);
        try
        {
            var window = new AppWindow(options, services, screen, driver) { ScreenshotWanted = step, ShowDebugOverlay = showOverlay };
            Assert.Equal(0, window.Run(scenes, start));
        }
        finally
        {
            AppBootstrap.Shutdown(services);
        }
        return log;
    }

    private static ArCamera Camera(Runtime runtime) => runtime.Services.Require<ArSession>().Camera;

    /// <summary>
    /// A scene with no such target gives false instead of an exception, so steps may ask while
    /// scenes are changing.
    /// </summary>
    private static bool Tracked(Scene scene, int page) =>
        scene.FindActive($"Target_p{page}")?.GetComponent<ImageTarget>() is { IsTracked: true };

    /// <summary>
    /// Finds where to press for a control. One without a Button, or with no point on the screen,
    /// throws here instead of sending a click somewhere else.
    /// </summary>
    private static Vector2 Point(Runtime runtime, SceneObject control) =>
        ControlPoint.Of(control.GetComponent<Button>()!, runtime.Services.Screen)!.Value;

    /// <summary>
    /// Finds a button by the text of its Label child, and throws when none has it.
    /// </summary>
    private static SceneObject Labelled(Scene scene, string label) =>
        scene.AllObjects().First(o => o.GetComponent<Button>() is not null && o.FindChild("Label")?.GetComponent<Text>()?.Value == label);

    // The overlay's letters: light green, as nothing else on the AR screen is.
    private static int Greenish(Picture shot, int left, int top, int right, int bottom)
    {
        // Pixels are four bytes each, row by row, and the right and bottom edges are left out.
        // Green must be above 180 and more than 40 above both red and blue: (120, 230, 120)
        // counts, white does not.
        var count = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                var i = (y * shot.Width + x) * 4;
                if (shot.Pixels[i + 1] > 180 && shot.Pixels[i] < shot.Pixels[i + 1] - 40 && shot.Pixels[i + 2] < shot.Pixels[i + 1] - 40)
                    count++;
            }
        return count;
    }

    /// <summary>
    /// Tells the desk's brown by one pixel: (150, 110, 70) passes, while grey, white and black fail
    /// because their red is not above their green.
    /// </summary>
    private static bool IsDesk(Picture shot, int x, int y)
    {
        var i = (y * shot.Width + x) * 4;
        var (r, g, b) = (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
        return r > 90 && r > g + 15 && g > b + 10;
    }

    /// <summary>The reader: clicks, presses the back key, leaves and comes back to the window, and counts frames within a step.</summary>
    private sealed class Driver : IInputSource
    {
        /// <summary>
        /// Read hands out one state a call, so a press and its release arrive in separate reads.
        /// </summary>
        private readonly Queue<InputState> queued = new();
        /// <summary>
        /// Calls of After counted since the last Next.
        /// </summary>
        private int frames;

        public string Step = "";

        public bool? Focused { get; set; } = true;

        public void Click(Vector2 at)
        {
            queued.Enqueue(InputState.PressAt(at));
            queued.Enqueue(InputState.ReleaseAt(at));
        }

        public void Back() => queued.Enqueue(InputState.Back());

        /// <summary>
        /// Starts the count again, so that each step waits for its own frames.
        /// </summary>
        public void Next(string step) => (Step, frames) = (step, 0);

        /// <summary>
        /// Counts as well as compares, so it belongs last in a guard: &amp;&amp; skips it while the
        /// other conditions are false, and only frames on which they hold are counted. An
        /// interruption does not reset the count.
        /// </summary>
        public bool After(int count) => ++frames >= count;

        public InputState Read() => queued.TryDequeue(out var input) ? input : InputState.None;
    }

    /// <summary>
    /// Keeps the address and reports success at once, so the link page behaves as if a browser had
    /// opened.
    /// </summary>
    private sealed class OpeningLauncher : IBrowserLauncher
    {
        public List<string> Opened { get; } = [];

        public LinkOpening Launch(string address)
        {
            Opened.Add(address);
            return LinkOpening.Opened();
        }
    }

    /// <summary>
    /// Throws the exception Process.Start gives for a program that does not exist; the opener has
    /// to turn it into a log line and a failed opening.
    /// </summary>
    private sealed class MissingBrowser : IBrowserLauncher
    {
        public LinkOpening Launch(string address) => throw new System.ComponentModel.Win32Exception(2, "No such file or directory: xdg-open");
    }
}
