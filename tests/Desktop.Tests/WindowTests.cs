/*
 * These tests run AppWindow with the sample scene or a small scene built in code, and judge it by
 * screenshot pixels, log lines, texture counts or the order of its callbacks. RunSample sets up
 * the plain runs; tests that need callbacks such as AfterFrame or FirstFrameShown build their own
 * window. xUnit makes a new instance for each test, so each has its own temporary folder, which
 * Dispose deletes. The "Window" collection keeps the tests from running side by side, since the
 * process can have one window only.
 */
using PageLife.TestSupport;
using System.Numerics;
using PageLife.Engine;
using static PageLife.Desktop.Tests.ScreenshotPixels;

namespace PageLife.Desktop.Tests;

/// <summary>The real window under Xvfb: the sample scene drawn, clicked and photographed.</summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-window-").FullName;

    /// <summary>
    /// The constructor runs before each test body, so the display is checked before any window is
    /// opened.
    /// </summary>
    public WindowTests() => NeedsDisplay.OrSkip();

    [Fact]
    public void The_screenshot_shows_the_picture_the_polish_title_the_slider_and_the_button_where_they_belong()
    {
        var path = Path.Combine(folder, "shot.png");
        var (status, log) = RunSample(new RunOptions { ScreenshotPath = path, After = 0.2 });

        Assert.Equal(0, status);
        Assert.Contains($"Screenshot written to {path}.", log.Texts);
        var shot = Picture.Load(path);
        // The options set no size, so this also pins the default window size on which the pixel
        // positions below depend.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The picture: 240x180 from 120 px below the top, red above yellow.
        AssertColour(SampleScene.PictureTop, shot, 270, 160);
        // The picture's 180 rows run from y 120 to 300 and its halves meet at 210, so y 160 and y
        // 260 sample one colour each.
        AssertColour(SampleScene.PictureBottom, shot, 270, 260);
        // Centred in 540 px, the picture spans x 150 to 390; x 100 in the same row must already be
        // background.
        AssertColour(SampleScene.Background, shot, 100, 160);
        // The title's letters: white strokes in its band, none above it.
        Assert.InRange(CountNearWhite(shot, 20, 40, 520, 100), 400, 12000);
        // The count must be exactly zero here: a title drawn too high could still leave enough
        // white in its own band to pass the check above.
        Assert.Equal(0, CountNearWhite(shot, 0, 0, 540, 30));
        // The button, green, with its white label in the middle.
        AssertColour(new Colour(0.18f, 0.49f, 0.2f), shot, 150, 830);
        // The counted area is centred on (270, 860), the point the click test presses.
        Assert.True(CountNearWhite(shot, 200, 840, 340, 880) > 100);
        // The slider's fill up to the handle at its middle.
        AssertColour(new Colour(0.3f, 0.7f, 1f), shot, 100, 756);
        // Both samples lie 170 px from the centre at x 270, one on each side of the handle, so the
        // left shows the fill and the right the bare track.
        AssertColour(new Colour(0.3f, 0.3f, 0.35f), shot, 440, 756);
    }

    [Fact]
    public void A_synthetic_click_on_the_button_fires_its_binding_and_one_beside_it_does_not()
    {
        // Only x differs from the hit below, so this run checks the button's width. It also shows
        // that the line is not logged without a hit.
        var beside = ScriptedInput.ClickAt(new Vector2(60, 860), 3);
        var (_, missed) = RunSample(new RunOptions { Frames = 8 }, beside);
        Assert.DoesNotContain(SampleScene.ClickLine, missed.Texts);

        var input = ScriptedInput.ClickAt(new Vector2(270, 860), 3);
        var (status, log) = RunSample(new RunOptions { Frames = 8 }, input);
        Assert.Equal(0, status);
        // The count is exact, so a binding that fired on both press and release would fail.
        Assert.Equal(1, log.Texts.Count(t => t == SampleScene.ClickLine));
    }

    [Fact]
    public void The_texture_count_returns_to_its_start_after_100_instantiate_and_destroy_cycles_of_an_image_object()
    {
        // LoadsPicture makes a new picture for its object, so textures that were not released
        // would add up over the cycles.
        var template = new CodeTemplate("Photo", () =>
        {
            var o = new SceneObject("Photo");
            o.AddComponent(new UiRect { Size = new Vector2(64, 64) });
            o.AddComponent<Image>();
            o.AddComponent<LoadsPicture>();
            return o;
        });
        var counts = new List<int>();
        SceneObject? live = null;
        var cycles = 0;
        var screen = new DesktopScreen();
        var services = new AppServices { Log = new RecordingLog(), Screen = screen };
        var scenes = new SceneList([new CodeSceneSource("Cycles", s => s.Add(new SceneObject("Canvas")).AddComponent(new Canvas()))]);
        // The variable is declared first because the AfterFrame lambda reads it, and C# does not
        // let a lambda capture a variable that is still unassigned.
        AppWindow? probe = null;
        // Cycle n instantiates at count 3n - 2 and destroys at 3n, so the hundredth ends at count
        // 300 and 20 idle frames follow in which its texture can go.
        probe = new AppWindow(new RunOptions { Frames = 320 }, services, screen, new ScriptedInput([]))
        {
            FrameRateLimit = 0,
            AfterFrame = runtime =>
            {
                // The count is taken before this frame's change, so counts[0] is the level before
                // the first object exists.
                counts.Add(probe!.TextureCount);
                var scene = runtime.ActiveScene;
                // Three frames a cycle: instantiate, draw it, destroy.
                switch (counts.Count % 3)
                {
                    case 1 when cycles < 100:
                        live = scene.Instantiate(template);
                        live.SetParent(scene.FindActive("Canvas"), keepWorldPlacement: false);
                        cycles++;
                        break;
                    case 0 when live is not null:
                        scene.Destroy(live);
                        live = null;
                        break;
                }
            },
        };
        Assert.Equal(0, probe.Run(scenes, 0));

        // Guards the frame budget: with too few frames the texture checks would pass on fewer
        // cycles.
        Assert.Equal(100, cycles);
        var start = counts[0];
        // Exactly one above the start shows both that the image really got a texture and that two
        // never existed together.
        Assert.Equal(start + 1, counts.Max());
        Assert.Equal(start, counts[^1]);
        Assert.Equal(start, probe.TextureCount);
    }

    [Fact]
    public void The_first_frame_is_on_screen_while_the_start_up_work_still_runs()
    {
        // The callback and the start-up work add to the queue from different threads, so it has to
        // be a concurrent one.
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var shown = new ManualResetEventSlim();
        var screen = new DesktopScreen();
        var services = new AppServices { Log = new RecordingLog(), Screen = screen };
        var window = new AppWindow(new RunOptions { Frames = 2 }, services, screen, new ScriptedInput([]))
        {
            FrameRateLimit = 0,
            FirstFrameShown = () =>
            {
                // Enqueued before the event is set; the other way round, the waiting work could
                // wake and record its line first.
                order.Enqueue("first frame");
                shown.Set();
            },
            AfterFrame = _ => order.Enqueue("scene frame"),
        };
        // The wait is limited to 30 seconds, so a window that blocks on the work gives a wrong
        // order to compare instead of hanging the test run.
        var status = window.Run(() =>
        {
            // The work waits for the first frame: a window that waited for the work before showing it would stall here.
            order.Enqueue(shown.Wait(TimeSpan.FromSeconds(30)) ? "start-up saw the first frame" : "start-up waited in vain");
            return (new SceneList([SampleScene.Source()]), 0);
        });
        Assert.Equal(0, status);
        // Two scene frames for Frames = 2: the frame shown before the scenes are ready is not
        // counted among them.
        Assert.Equal(["first frame", "start-up saw the first frame", "scene frame", "scene frame"], order);
    }

    [Fact]
    public void A_fault_of_the_start_up_work_comes_out_of_the_window_after_its_first_frame()
    {
        var shown = false;
        var screen = new DesktopScreen();
        var services = new AppServices { Log = new RecordingLog(), Screen = screen };
        var window = new AppWindow(new RunOptions { Frames = 2 }, services, screen, new ScriptedInput([]))
        {
            FrameRateLimit = 0,
            FirstFrameShown = () => shown = true,
        };
        // Assert.Throws accepts the exact type only, so the fault must arrive as it was thrown and
        // not wrapped in an AggregateException.
        var fault = Assert.Throws<RunUsageException>(() => window.Run(() => throw new RunUsageException("--content names no catalogue")));
        Assert.Equal("--content names no catalogue", fault.Message);
        Assert.True(shown);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Runs the sample scene to its end and returns the exit status with the log. Without an input
    /// it uses an empty script, and without a chosen scene it starts at index 0.
    /// </summary>
    private static (int Status, RecordingLog Log) RunSample(RunOptions options, IInputSource? input = null)
    {
        var log = new RecordingLog();
        var screen = new DesktopScreen(options.Width, options.Height, log);
        var services = new AppServices { Log = log, Screen = screen };
        var (scenes, start) = (new SceneList([SampleScene.Source()]), options.Scene ?? 0);
        var window = new AppWindow(options, services, screen, input ?? new ScriptedInput([])) { FrameRateLimit = 0 };
        return (window.Run(scenes, start), log);
    }

    /// <summary>Gives its image a picture of its own once started, as a download does.</summary>
    public sealed class LoadsPicture : Component
    {
        /// <summary>
        /// Needs an Image on the same object, which the template adds before this component;
        /// without one this line throws.
        /// </summary>
        protected override void OnStart() => Owner.GetComponent<Image>()!.Sprite = Sprite.Whole(Picture.Solid(8, 8, new Colour(1, 0, 1)));
    }
}
