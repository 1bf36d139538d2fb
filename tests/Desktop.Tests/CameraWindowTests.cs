/*
 * Runs the whole app window on the AR screen with a webcam number that has no device, then judges
 * the outcome twice: by the recorded log and by the pixels of a screenshot. The ScreenshotWanted
 * callback steers the run: it holds back until the tracked camera has a Problem, then quits the
 * app and names the file to write. The picture is read only after the window has returned and the
 * services are shut down.
 */
using Microsoft.Extensions.Logging;
using PageLife.TestSupport;
using PageLife.Engine;

namespace PageLife.Desktop.Tests;

/// <summary>The AR screen in its window with a webcam that is not there: the reason shows over the empty camera view.</summary>
[Collection("Window")]
public sealed class CameraWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-camera-window-").FullName;

    public CameraWindowTests() => NeedsDisplay.OrSkip();

    [Fact]
    public void A_missing_webcam_is_told_on_the_AR_screen_and_in_the_log()
    {
        var shot = Path.Combine(folder, "no-camera.png");
        var options = new RunOptions { Scene = AppSceneList.ArScreen, Camera = CameraChoice.Parse("57"), Frames = 60 * 30 };
        var log = new RecordingLog();
        var screen = new DesktopScreen(options.Width, options.Height, log);
        using var web = new WebClient();
        var services = new AppServices { Log = log, Screen = screen, App = new AppControl(), Web = web };
        var waited = 0;
        try
        {
            var window = new AppWindow(options, services, screen, new ScriptedInput([]))
            {
                ScreenshotWanted = runtime =>
                {
                    // While no camera is found or its Problem is null, the short circuit leaves
                    // waited alone, so counting starts with the problem. Calls 1 to 9 return null,
                    // the tenth takes the shot, and later ones count past 10 and ask for no second
                    // one.
                    if (runtime.Services.Find<TrackedCamera>() is not { Problem: not null } || ++waited != 10)
                        return null;
                    runtime.Services.App.Quit();
                    return shot;
                },
            };
            Assert.Equal(0, window.Run(() => AppBootstrap.Create(options, services)));
        }
        finally
        {
            AppBootstrap.Shutdown(services);
        }

        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Camera: There is no webcam /dev/video57: no such device", StringComparison.Ordinal));
        var picture = Picture.Load(shot);
        // Ten values per channel count as the panel's colour, so small rendering differences do
        // not fail the test.
        var panel = ScreenshotPixels.Count(picture, 50, 380, 490, 580, (r, g, b) => r is >= 25 and <= 34 && g is >= 20 and <= 29 && b is >= 18 and <= 27);
        var letters = ScreenshotPixels.CountNearWhite(picture, 50, 380, 490, 580);
        Assert.True(panel > 40000, $"the notice's panel ({panel} pixels)");
        Assert.True(letters > 500, $"the notice's letters ({letters} pixels)");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
