/*
 * Runs the real window through AppWindow.RunApp with AppBootstrap.Start as the start-up step, and
 * judges the outcome by the log or by the exception that comes out. Both tests take their services
 * from the Services helper, drive the window with no scripted input, and call
 * AppBootstrap.Shutdown in a finally block before the web client is disposed. The folder field
 * holds what a test writes to disk and goes with the test instance.
 */
using PageLife.TestSupport;
using PageLife.Engine;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The window's own start (as `pagelife run` starts it): the first scene comes before the camera, which is made beside
/// it and joins the AR screen once it is there; a camera that cannot be made still ends the run with its fault.
/// </summary>
[Collection("Window")]
public sealed class StartupWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-startup-window-").FullName;

    public StartupWindowTests() => NeedsDisplay.OrSkip();

    [Theory]
    [InlineData(AppSceneList.ArScreen)]
    [InlineData(2)]
    public void The_camera_made_beside_the_first_scene_tracks_the_page_on_the_AR_screen(int startScene)
    {
        // The run is meant to end by Quit in AfterFrame once the target is logged as found; the
        // 3600 frames only bound it when that never happens.
        var options = new RunOptions { Scene = startScene, Camera = CameraChoice.Exact, Page = 1, Frames = 60 * 60 };
        var log = new RecordingLog();
        var (services, web) = Services(options, log);
        using (web)
        {
            try
            {
                // The services hold the screen under its general type, so it is cast back to the
                // DesktopScreen that the helper made.
                var window = new AppWindow(options, services, (DesktopScreen)services.Screen, new ScriptedInput([]))
                {
                    AfterFrame = runtime =>
                    {
                        // A start on the menu goes on to the AR screen once the camera made beside the menu is there.
                        if (runtime.ActiveScene.BuildIndex != AppSceneList.ArScreen && runtime.Services.Find<AppCamera>() is not null)
                            runtime.LoadScene(AppSceneList.ArScreen);
                        else if (log.AllLines.Any(l => l.Text.StartsWith("Target \"", StringComparison.Ordinal) && l.Text.EndsWith("\" found.", StringComparison.Ordinal)))
                            runtime.Services.App.Quit();
                    },
                };
                Assert.Equal(0, window.RunApp(() => AppBootstrap.Start(options, services)));
            }
            finally
            {
                AppBootstrap.Shutdown(services);
            }
        }

        var lines = log.AllLines.Select(l => l.Text).ToList();
        // FindIndex gives -1 for a missing line, so camera >= 0 together with found > camera
        // proves that both lines exist and that the camera came first.
        var camera = lines.FindIndex(l => l.StartsWith("Camera: ", StringComparison.Ordinal));
        var found = lines.FindIndex(l => l == $"Target \"{DeskBook.TargetName(1)}\" found.");
        Assert.True(camera >= 0 && found > camera, string.Join("\n", lines));
    }

    [Fact]
    public void A_camera_whose_pages_cannot_be_read_ends_the_run_with_the_reason()
    {
        var pages = Directory.CreateDirectory(Path.Combine(folder, "pages")).FullName;
        // The cast wraps at 256, so the bytes run 0, 7, 14 and on to 252, 3, 10: a file of some
        // size with a .png name but without the PNG signature at its start.
        File.WriteAllBytes(Path.Combine(pages, "page-1.png"), [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7))]);
        var options = new RunOptions { Scene = 2, TargetsFolder = pages, Frames = 60 * 60 };
        var (services, web) = Services(options, new RecordingLog());
        using (web)
        {
            try
            {
                var window = new AppWindow(options, services, (DesktopScreen)services.Screen, new ScriptedInput([]));
                // Throws accepts this exact exception type and no derived one, and it needs the
                // fault to reach the thread that called RunApp.
                var fault = Assert.Throws<InvalidDataException>(() => window.RunApp(() => AppBootstrap.Start(options, services)));
                Assert.Contains(Path.Combine(pages, "page-1.png"), fault.Message);
            }
            finally
            {
                AppBootstrap.Shutdown(services);
            }
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Hands the web client back beside the services so that the caller can dispose it after the
    /// shutdown.
    /// </summary>
    private static (AppServices Services, WebClient Web) Services(RunOptions options, RecordingLog log)
    {
        var screen = new DesktopScreen(options.Width, options.Height, log);
        var web = new WebClient();
        return (new AppServices { Log = log, Screen = screen, App = new AppControl(), Web = web }, web);
    }
}
