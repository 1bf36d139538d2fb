using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>The "run" command: opens the app's window.</summary>
internal static class RunCommand
{
    internal static int Run(string[] args)
    {
        RunOptions options;
        try
        {
            options = RunOptions.Parse(args);
        }
        catch (RunUsageException ex)
        {
            Console.Error.WriteLine($"pagelife run: {ex.Message}");
            Console.Error.WriteLine(RunOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(RunOptions.Usage);
            return 0;
        }
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine($"pagelife run: the window cannot open: {problem}. Use ./run.sh, which starts a virtual display, or xvfb-run with --screenshot PATH --after SECONDS.");
            return 1;
        }
        var log = new ConsoleLog();
        var screen = new DesktopScreen(options.Width, options.Height, log);
        using var web = new WebClient();
        using var video = new FfmpegVideoBackend(sound: true);
        var services = new AppServices
        {
            Log = log,
            Screen = screen,
            Reachability = new DesktopReachability(),
            Links = new DesktopLinkOpener(log, new XdgOpenLauncher(log)),
            App = new AppControl(),
            Web = web,
        }.With<IVideoBackend>(video);
        (SceneList Scenes, int StartIndex) start;
        try
        {
            start = AppBootstrap.Create(options, services);
        }
        catch (RunUsageException ex)
        {
            Console.Error.WriteLine($"pagelife run: {ex.Message}");
            return 2;
        }
        catch (Exception ex) when (ex is PageLife.Tracking.TargetImageException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pagelife run: {ex.Message}");
            AppBootstrap.Shutdown(services);
            return 1;
        }
        try
        {
            return new AppWindow(options, services, screen).Run(start.Scenes, start.StartIndex);
        }
        finally
        {
            AppBootstrap.Shutdown(services);
        }
    }
}
