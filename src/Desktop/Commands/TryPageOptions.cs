using System.Globalization;

namespace PageLife.Desktop;

/// <summary>The options of "try-page": the page number, the catalogue address and the seconds of game time to run.</summary>
internal sealed record TryPageOptions(int Page, string? Content, double Seconds)
{
    /// <summary>The camera the AR screen looks through.</summary>
    public CameraChoice Camera { get; init; } = CameraChoice.Virtual;

    /// <summary>The folder of page images recognised; null for the demo book's pages.</summary>
    public string? TargetsFolder { get; init; }

    /// <summary>A webcam's or video's vertical field of view; null for the default.</summary>
    public float? FieldOfView { get; init; }

    /// <summary>The seconds run after the press when none are given.</summary>
    public const double DefaultSeconds = 10;

    /// <summary>The usage text.</summary>
    public const string Usage = """
        usage: pagelife try-page PAGE [--content URL] [--seconds S] [--camera CAMERA] [--targets DIR] [--fov DEGREES]

        Runs the AR screen without a window, with the virtual camera on page PAGE, presses that page's canvas
        control as a reader would, runs S seconds of game time in frames of 1/60 s (default 10) and prints
        one line per event after the press:
          INFO <text> / ERROR <text>        a log line
          opened: <address> / refused: <address>   the browser opener's answer
          object: <name>                    a new root object
          preloader|error panel|main canvas: shown|hidden, camera: on|off, rotation: full|portrait
        --content URL   the catalogue address (default: the demo book, served in-process)
        --seconds S     the seconds of game time to run after the press (default 10, at most 3600)
        --camera CAMERA virtual (default: the virtual camera's image goes through the page tracker), exact (the
                        virtual camera reports its exact poses), a video file, or a webcam (N or /dev/videoN)
        --targets DIR   the book's page images (page-N.png or .jpg is page N); default: the demo book's
        --fov DEGREES   the webcam's or video's vertical field of view (default 45)
        Exit status: 0 when content was shown and no error panel is up at the end, 1 otherwise, 2 for a usage error.
        """;

    /// <summary>Reads the arguments; null with a problem for a usage error, or null with no problem for --help.</summary>
    public static TryPageOptions? Parse(IReadOnlyList<string> args, out string? problem)
    {
        problem = null;
        int? page = null;
        string? content = null;
        var seconds = DefaultSeconds;
        var camera = CameraChoice.Virtual;
        string? targets = null;
        float? fov = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "-h" or "--help":
                    return null;
                case "--content" or "--seconds" or "--camera" or "--targets" or "--fov" when i + 1 >= args.Count:
                    problem = $"{arg} needs a value";
                    return null;
                case "--content":
                    content = args[++i];
                    if (!AppContent.IsWebAddress(content))
                    {
                        problem = $"--content needs an absolute http or https address, not \"{content}\"";
                        return null;
                    }
                    break;
                case "--camera" or "--fov":
                    try
                    {
                        if (arg == "--camera")
                            camera = CameraChoice.Parse(args[++i]);
                        else
                            fov = FieldOfViewOption.Parse(arg, args[++i]);
                    }
                    catch (RunUsageException ex)
                    {
                        problem = ex.Message;
                        return null;
                    }
                    break;
                case "--targets":
                    targets = Path.GetFullPath(args[++i]);
                    break;
                case "--seconds":
                    var text = args[++i];
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
                        || !double.IsFinite(seconds) || seconds <= 0 || seconds > 3600)
                    {
                        problem = $"--seconds needs a number of seconds above 0 and at most 3600, not \"{text}\"";
                        return null;
                    }
                    break;
                default:
                    if (arg.StartsWith('-') && !int.TryParse(arg, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                    {
                        problem = $"unknown option \"{arg}\"";
                        return null;
                    }
                    if (page is not null)
                    {
                        problem = $"one page number only (\"{arg}\" is one too many)";
                        return null;
                    }
                    if (!int.TryParse(arg, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
                    {
                        problem = $"the page must be a whole number (32-bit), not \"{arg}\"";
                        return null;
                    }
                    page = number;
                    break;
            }
        }
        if (page is null)
        {
            problem = "a page number is needed";
            return null;
        }
        return new TryPageOptions(page.Value, content, seconds) { Camera = camera, TargetsFolder = targets, FieldOfView = fov };
    }
}
