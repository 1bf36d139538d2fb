using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>The "run" command: opens the app's window.</summary>
internal sealed class RunCommand
{
    private const string Notes = """
        In the window: the mouse is the pointer, Esc or Backspace is the back key, Ctrl+Left/Right turns the
        simulated device, F11 switches full screen on and off, F3 shows the frame rate and the live texture count.
        On the AR screen the virtual camera shows the demo book on a desk: drag with the left button to move the
        page, with the right one to turn and tilt it, the wheel brings it nearer; W/S, A/D, Q/E and the arrows do
        the same, PageUp/PageDown turns the page and Home puts the book back.
        Exit status: 0 when the app quit or the window was closed, 1 for a fault (no display, a screenshot that
        could not be written), 2 for a usage error.
        """;

    private readonly Option<string?> content = OptionValues.Catalogue("--content",
        "the content catalogue: its address, or a catalogue file whose folder is served in-process [default: the demo book, served in-process]");
    private readonly Option<int?> scene = OptionValues.WholeNumber("--scene", 0, int.MaxValue,
        "start at build index N: 0 gate, 1 splash, 2 menu, 3 AR screen");
    private readonly Option<int?> page = OptionValues.WholeNumber("--page", int.MinValue, int.MaxValue,
        "the virtual camera starts on page N of the book");
    private readonly Option<(int Width, int Height)?> size = OptionValues.Size("--size",
        $"the window size in pixels [default: {RunOptions.DefaultWidth}x{RunOptions.DefaultHeight}, portrait]");
    private readonly Option<string?> screenshot = new("--screenshot")
    {
        Description = "write a PNG of the window to PATH after --after SECONDS, then quit",
        HelpName = "PATH",
        CustomParser = ReadScreenshotPath,
    };
    private readonly Option<double?> after = OptionValues.Seconds("--after", "the seconds after which the screenshot is written");
    private readonly Option<int?> frames = OptionValues.WholeNumber("--frames", 1, int.MaxValue, "quit after N frames");
    private readonly CameraOptions camera = new();
    private readonly Option<bool> noCache = CacheOption.Create();

    /// <summary>The command, writing to <paramref name="io"/>.</summary>
    public RunCommand(CommandIo io)
    {
        Command = new CommandWithNotes("run", "open the app (default: the built-in demo book)", Notes)
        {
            content, scene, page, size, screenshot, after, frames, noCache,
        };
        camera.AddTo(Command);
        Command.Validators.Add(Validate);
        Command.SetAction(r => Execute(Read(r), LogSettings.From(r), io));
    }

    /// <summary>The grammar of the command, to join the others.</summary>
    public Command Command { get; }

    /// <summary>Reads the options; a usage error throws <see cref="RunUsageException"/> with the first fault's message.</summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        // Nothing is executed on this path, so the command gets writers that discard their text.
        var run = new RunCommand(new CommandIo(TextWriter.Null, TextWriter.Null));
        // The root holds just this command and help. "run" is put in front here, so
        // PagelifeCommandLine.Parse finds a command named and adds no default one.
        var result = PagelifeCommandLine.Parse(PagelifeCommandLine.Root(run.Command), ["run", .. args]);
        if (result.Errors.Count > 0)
            throw new RunUsageException(PagelifeCommandLine.Faults(result).First());
        // Root puts a HelpWithNotes on the help option, so that type as the chosen action means
        // help was asked for.
        return run.Read(result) with { Help = result.Action is HelpWithNotes };
    }

    /// <summary>The typed options of a parsed command line.</summary>
    public RunOptions Read(ParseResult r)
    {
        var (width, height) = r.GetValue(size) ?? (RunOptions.DefaultWidth, RunOptions.DefaultHeight);
        return new RunOptions
        {
            ContentUrl = r.GetValue(content)?.TrimEnd('/'),
            Scene = r.GetValue(scene),
            Page = r.GetValue(page),
            ScreenshotPath = r.GetValue(screenshot),
            After = r.GetValue(after),
            Frames = r.GetValue(frames),
            Width = width,
            Height = height,
            Camera = camera.Choice(r),
            TargetsFolder = r.GetValue(camera.Targets),
            FieldOfView = r.GetValue(camera.FieldOfView),
            NoCache = r.GetValue(noCache),
        };
    }

    /// <summary>
    /// Looks at whether each option is present, not at its value, so an option whose value was
    /// refused is not also reported as missing.
    /// </summary>
    private void Validate(CommandResult r)
    {
        var shot = r.GetResult(screenshot) is not null;
        var when = r.GetResult(after) is not null;
        if (shot && !when)
            r.AddError("--screenshot needs --after SECONDS");
        if (when && !shot)
            r.AddError("--after needs --screenshot PATH");
    }

    // A PNG file: a folder or another kind of file would only fail once the window has run.
    private static string? ReadScreenshotPath(ArgumentResult r)
    {
        // Value has already added the fault for an empty text. Returning here avoids a second
        // message and keeps the empty text from Path.GetFullPath, which throws on it.
        var text = OptionValues.Value(r);
        if (text.Length == 0)
            return null;
        // The slash at the end catches a folder that does not exist yet, such as "shots/", which
        // Directory.Exists would miss.
        if (Directory.Exists(text) || text.EndsWith('/'))
            r.AddError($"--screenshot {text} is a folder; give a file name ending in .png, e.g. {Path.Combine(text, "shot.png")}");
        else if (!Path.GetExtension(text).Equals(".png", StringComparison.OrdinalIgnoreCase))
            r.AddError($"--screenshot writes a PNG picture: give a file name ending in .png, not \"{text}\"");
        // Made absolute so that the place no longer depends on the current directory. After a
        // fault the value is still returned, but the error keeps the command from running.
        return Path.GetFullPath(text);
    }

    // A checkout has run.sh, which starts the virtual display itself; an installed or copied tool has only itself.
    internal static string VirtualDisplayCommand(string programFolder)
    {
        const string shot = "--screenshot shot.png --after 6";
        for (var dir = new DirectoryInfo(programFolder); dir is not null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, "run.sh");
            if (File.Exists(script) && File.Exists(Path.Combine(dir.FullName, "PageLife.slnx")))
                return $"{(Path.GetFullPath(Directory.GetCurrentDirectory()) == dir.FullName.TrimEnd('/') ? "./run.sh" : script)} {shot}";
        }
        return $"xvfb-run -a pagelife run {shot}";
    }

    private static int Execute(RunOptions options, LogSettings logSettings, CommandIo io)
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            io.Errors.WriteLine($"pagelife run: the window cannot open: {problem}. To see the app, run it where there is a "
                + $"desktop (or over ssh -X), or take a picture of it in a virtual display: {VirtualDisplayCommand(AppContext.BaseDirectory)}.");
            return ExitStatus.FaultFound;
        }
        NativeHeap.ReturnLargeBlocks();
        // Raylib's level of messages is read as the window opens, which the logging made beside it may not be ready for.
        NativeLogs.Apply(logSettings.NativeMessages);
        // The web client's first making loads the network code, and the logging takes a few milliseconds more: both are
        // made on workers while the window opens. Lines written before the logging is there wait for it, in order.
        var webClient = Task.Run(() => CacheOption.Client(options.NoCache));
        var log = new LaterLog();
        var logging = Task.Run(() =>
        {
            var made = new HostLogging(logSettings, io);
            log.Attach(made.Log);
            return made;
        });
        try
        {
            return Run(options, io, log, webClient);
        }
        finally
        {
            logging.GetAwaiter().GetResult().Dispose();
        }
    }

    private static int Run(RunOptions options, CommandIo io, ILog log, Task<WebClient> webClient)
    {
        var screen = new DesktopScreen(options.Width, options.Height, log);
        using var web = webClient.GetAwaiter().GetResult();
        var services = new AppServices
        {
            Log = log,
            Screen = screen,
            Reachability = new DesktopReachability(),
            Links = new DesktopLinkOpener(log, new XdgOpenLauncher(log)),
            App = new AppControl(),
            Web = web,
        };
        try
        {
            // The window shows its first frame while the start-up work (the video backend, content server, the first
            // scene) runs beside it; once that frame is on screen the camera (its book and page index) is made beside
            // the first scenes and the app's code compiles in the background while the reader finds a page.
            AppBootstrap.Validate(options);
            // The content server stops while the window closes.
            var window = new AppWindow(options, services, screen) { LastFrameRun = () => AppBootstrap.BeginShutdown(services) };
            return window.RunApp(() =>
            {
                // Its sound is the window's own; the bootstrap's shutdown stops it with the rest.
                services.With<IVideoBackend>(new FfmpegVideoBackend(sound: true));
                return AppBootstrap.Start(options, services).With(CodeWarmUp.AfterFirstFrame(services));
            });
        }
        catch (RunUsageException ex)
        {
            io.Errors.WriteLine($"pagelife run: {ex.Message}");
            return ExitStatus.UsageError;
        }
        catch (Exception ex) when (ex is PageLife.Tracking.TargetImageException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            io.Errors.WriteLine($"pagelife run: {ex.Message}");
            return ExitStatus.FaultFound;
        }
        finally
        {
            AppBootstrap.Shutdown(services);
        }
    }
}
