using PageLife.Engine;
using PageLife.TestSupport;
using Raylib_cs;

namespace PageLife.Desktop.Tests;

/// <summary>F11 in the real window under Xvfb: the window fills the monitor, and a second F11 gives it back its size.</summary>
[Collection("Window")]
public sealed class FullScreenWindowTests
{
    public FullScreenWindowTests() => NeedsDisplay.OrSkip();

    [Fact]
    public void F11_fills_the_monitor_and_F11_again_brings_the_window_back_to_its_size()
    {
        var log = new RecordingLog();
        var screen = new DesktopScreen(540, 960, log);
        var services = new AppServices { Log = log, Screen = screen };
        var input = new FullScreenDriver(screen, services.App);
        var window = new AppWindow(new RunOptions { Frames = 3000 }, services, screen, input)
        {
            FrameRateLimit = 0,
            AfterFrame = _ => input.Watch(Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()), Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor())),
        };

        Assert.Equal(0, window.Run(new SceneList([SampleScene.Source()]), 0));

        Assert.True(input.Step == "done", $"stopped at {input.Step}; sizes seen: {string.Join(", ", input.Sizes.Distinct())}");
        Assert.Contains(input.Monitor, input.Sizes);
        Assert.Equal((540, 960), input.Sizes[^1]);
    }

    // Presses F11 once the window is up, again once it fills the monitor, and quits once it is back to its size:
    // each step waits for what the display has done, never for a time.
    private sealed class FullScreenDriver(DesktopScreen screen, IAppControl app) : IInputSource
    {
        private bool pressNow;

        public string Step { get; private set; } = "start";

        public (int, int) Monitor { get; private set; }

        public List<(int, int)> Sizes { get; } = [];

        public bool FullScreenPressed => pressNow;

        public InputState Read()
        {
            pressNow = false;
            return InputState.None;
        }

        public void Watch(int monitorWidth, int monitorHeight)
        {
            Monitor = (monitorWidth, monitorHeight);
            var size = (screen.Width, screen.Height);
            Sizes.Add(size);
            switch (Step)
            {
                case "start" when Sizes.Count >= 3:
                    (pressNow, Step) = (true, "filling");
                    break;
                case "filling" when size == Monitor:
                    (pressNow, Step) = (true, "returning");
                    break;
                case "returning" when size == (540, 960):
                    Step = "done";
                    app.Quit();
                    break;
            }
        }
    }
}
