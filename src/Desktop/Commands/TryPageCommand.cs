/*
 * Parses the arguments of a headless run of one page and hands them to TryPageRun, which does the
 * work and gives the exit status. The constructor assembles the command from its own options and
 * the camera and cache options defined elsewhere. On invocation Read turns the parse result into a
 * TryPageOptions, filling in defaults, and TryPage runs it and maps exceptions to exit statuses.
 * Past Read, nothing here depends on the parser.
 */
using System.CommandLine;
using System.Globalization;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>The "try-page" command: loads one page headless and prints what happens.</summary>
internal sealed class TryPageCommand
{
    private const string Notes = """
        Runs the AR screen without a window, with the virtual camera on page PAGE, presses that page's canvas
        control as a reader would, runs the seconds of game time in frames of 1/60 s (in real time while a video
        plays) and prints one line per event from the screen's start:
          preloader|error panel|main canvas: shown|hidden, camera: on|off, rotation: full|portrait
          object: <name>                                     a viewer or object placed in the scene
          opened: <address> / refused: <address>: <why>      what the browser was handed, or why not
          picture|catalogue|bundle failed: <address>: <why>  a download that brought nothing usable
          video: playing <W>x<H> / video: ended              a video played with ffmpeg
          video broke off: <address>: <why>, video: goes on  a stream that broke while playing (a failure)
          video failed: <address>: <why>                     a video that cannot play
        and last a verdict: "OK: page N showed ..." or "FAILED: page N: <every reason>".
        --log adds the app's own log lines ("INFO text", "ERROR text") in order among the events; with
        --log-level debug also its debug lines, which tell causes the written lines leave out.
        Exit status: 0 when content was shown, no error panel is up at the end, no download failed, every video
        plays and no link was refused; 1 otherwise, 2 for a usage error.
        """;

    private readonly Argument<int> page = new("PAGE")
    {
        Description = "the page number whose canvas is pressed",
        CustomParser = r =>
        {
            var text = OptionValues.Value(r);
            // AllowLeadingSign alone admits "12" and "-3" but not " 12", "1,000" or "1.0";
            // 3000000000 is refused as too large for 32 bits. The sign is not judged here, so a
            // negative number goes on to the run.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
                return number;
            r.AddError($"the page must be a whole number (32-bit), not \"{text}\"");
            // The parser must return a value, but the error just added stops the command from
            // running, so this 0 is not taken for a page.
            return 0;
        },
    };
    private readonly Option<string?> content = OptionValues.Catalogue("--content",
        "the catalogue: its address, or a catalogue file whose folder is served in-process [default: the demo book, served in-process]");
    /// <summary>
    /// Null when not given; Read then puts in the same DefaultSeconds that the help text shows, so
    /// the two change together.
    /// </summary>
    private readonly Option<double?> seconds = OptionValues.Seconds("--seconds",
        $"the seconds of game time to run after the press [default: {TryPageOptions.DefaultSeconds.ToString(CultureInfo.InvariantCulture)}]", max: 3600);
    /// <summary>
    /// When this is absent, Read sets LogLevel.None, which ranks above the levels the app logs at,
    /// and does not consult the log settings at all.
    /// </summary>
    private readonly Option<bool> showLog = new("--log") { Description = "also print the app's log lines, in order among the events" };
    /// <summary>
    /// Holds several options, so AddTo puts them on the command instead of the initialiser below,
    /// and Read takes the camera choice, targets folder and field of view through it.
    /// </summary>
    private readonly CameraOptions camera = new();
    private readonly Option<bool> noCache = CacheOption.Create();

    /// <summary>The command, writing to <paramref name="io"/>.</summary>
    public TryPageCommand(CommandIo io)
    {
        Command = new CommandWithNotes("try-page", "load one page headless and print what happens", Notes) { page, content, seconds, showLog, noCache };
        camera.AddTo(Command);
        // Read is called inside the action because the values exist only once a command line has
        // been parsed.
        Command.SetAction(r => TryPage(Read(r), io));
    }

    /// <summary>The grammar of the command, to join the others.</summary>
    public Command Command { get; }

    /// <summary>Runs "pagelife try-page" with these arguments and writers (tests).</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors) =>
        PagelifeCommandLine.Run(["try-page", .. args], new CommandIo(output, errors));

    /// <summary>The typed options of a parsed command line.</summary>
    public TryPageOptions Read(ParseResult r) =>
        new(r.GetValue(page), r.GetValue(content), r.GetValue(seconds) ?? TryPageOptions.DefaultSeconds)
        {
            Camera = camera.Choice(r),
            TargetsFolder = r.GetValue(camera.Targets),
            FieldOfView = r.GetValue(camera.FieldOfView),
            LogLevel = r.GetValue(showLog) ? LogSettings.From(r).Level : Microsoft.Extensions.Logging.LogLevel.None,
            NoCache = r.GetValue(noCache),
        };

    private static int TryPage(TryPageOptions options, CommandIo io)
    {
        // As run does: a gallery's decoding buffers go back to the system when freed, so the peak is what the app holds.
        NativeHeap.ReturnLargeBlocks();
        try
        {
            // An exception from the constructor reaches the handlers below too. Once built, the
            // run is disposed before either handler writes its line.
            using var run = new TryPageRun(options, io.Output, io.Errors);
            return run.Execute();
        }
        catch (RunUsageException ex)
        {
            // Wrong usage is kept apart from the failures below: it gives the usage status, where
            // those give FaultFound.
            io.Errors.WriteLine($"pagelife try-page: {ex.Message}");
            return ExitStatus.UsageError;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or AuthoringException or UnauthorizedAccessException
                                       or InvalidDataException or PageLife.Tracking.TargetImageException)
        {
            // The listed kinds of failure end as one line and a status; an exception type missing
            // from the filter goes on to the caller.
            io.Errors.WriteLine($"pagelife try-page: {ex.Message}");
            return ExitStatus.FaultFound;
        }
    }
}
