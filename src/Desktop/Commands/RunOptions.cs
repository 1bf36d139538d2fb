using System.Globalization;

namespace PageLife.Desktop;

/// <summary>The options of `pagelife run`.</summary>
public sealed record RunOptions
{
    /// <summary>The window size when none is asked for: the portrait reference screen.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>The content server's address (the catalogue and bundles); null for the built-in demo server.</summary>
    public string? ContentUrl { get; init; }

    /// <summary>The build index to start at; null for the first scene.</summary>
    public int? Scene { get; init; }

    /// <summary>The page the virtual camera starts on; null for the book's first page.</summary>
    public int? Page { get; init; }

    /// <summary>Where to write a PNG of the window; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds after which the screenshot is written and the app quits.</summary>
    public double? After { get; init; }

    /// <summary>Frames after which the app quits; null runs until closed.</summary>
    public long? Frames { get; init; }

    /// <summary>The window width in pixels.</summary>
    public int Width { get; init; } = DefaultWidth;

    /// <summary>The window height in pixels.</summary>
    public int Height { get; init; } = DefaultHeight;

    /// <summary>The camera the AR screen looks through.</summary>
    public CameraChoice Camera { get; init; } = CameraChoice.Virtual;

    /// <summary>The folder of page images the AR screen recognises; null for the demo book's pages.</summary>
    public string? TargetsFolder { get; init; }

    /// <summary>A webcam's or video file's vertical field of view in degrees; null for the default.</summary>
    public float? FieldOfView { get; init; }

    /// <summary>True when the usage text was asked for.</summary>
    public bool Help { get; init; }

    /// <summary>The usage text.</summary>
    public const string Usage = """
        usage: pagelife run [options]

          --content URL              the content catalogue's address; default: the demo book, served in-process
          --scene N                  start at build index N: 0 gate, 1 splash, 2 menu, 3 AR screen
          --page N                   the virtual camera starts on page N of the book
          --camera CAMERA            virtual (default): the virtual camera's image goes through the page tracker;
                                     exact: the virtual camera reports its exact poses itself; FILE: a video file,
                                     played in a loop; N or /dev/videoN: a webcam
          --targets DIR              the book's page images (page-N.png or .jpg is page N); default: the demo book's
          --fov DEGREES              the webcam's or video's vertical field of view (default 45)
          --size WxH                 window size in pixels (default 540x960, portrait)
          --screenshot PATH --after SECONDS
                                     write a PNG of the window after SECONDS and quit
          --frames N                 quit after N frames
          -h, --help                 show this text

        In the window: the mouse is the pointer, Esc or Backspace is the back key, Ctrl+Left/Right turns the
        simulated device, F3 shows the frame rate and the live texture count. On the AR screen the virtual camera
        shows the demo book on a desk: drag with the left button to move the page, with the right one to turn and
        tilt it, the wheel brings it nearer; W/S, A/D, Q/E and the arrows do the same, PageUp/PageDown turns the page
        and Home puts the book back.
        """;

    /// <summary>Reads the options; a usage error throws <see cref="RunUsageException"/> with a message that names the option.</summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var options = new RunOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new RunUsageException($"{name} needs a value");
            options = name switch
            {
                "-h" or "--help" => options with { Help = true },
                "--content" => options with { ContentUrl = Address(name, Value()) },
                "--scene" => options with { Scene = Integer(name, Value(), 0, int.MaxValue) },
                "--page" => options with { Page = Integer(name, Value(), int.MinValue, int.MaxValue) },
                "--screenshot" => options with { ScreenshotPath = Path.GetFullPath(NonEmpty(name, Value())) },
                "--after" => options with { After = Seconds(name, Value()) },
                "--frames" => options with { Frames = Integer(name, Value(), 1, int.MaxValue) },
                "--size" => Size(options, name, Value()),
                "--camera" => options with { Camera = CameraChoice.Parse(Value()) },
                "--targets" => options with { TargetsFolder = Path.GetFullPath(NonEmpty(name, Value())) },
                "--fov" => options with { FieldOfView = FieldOfViewOption.Parse(name, Value()) },
                _ => throw new RunUsageException($"unknown option \"{name}\""),
            };
        }
        if (options.ScreenshotPath is not null && options.After is null)
            throw new RunUsageException("--screenshot needs --after SECONDS");
        if (options.After is not null && options.ScreenshotPath is null)
            throw new RunUsageException("--after needs --screenshot PATH");
        return options;
    }

    private static string NonEmpty(string name, string value) =>
        value.Length > 0 ? value : throw new RunUsageException($"{name} needs a value");

    private static string Address(string name, string value) =>
        AppContent.IsWebAddress(value)
            ? value.TrimEnd('/')
            : throw new RunUsageException($"{name} needs an http or https address, not \"{value}\"");

    private static int Integer(string name, string value, int min, int max) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new RunUsageException($"{name} needs a whole number{(min == 0 ? " of 0 or more" : min == 1 ? " of 1 or more" : "")}, not \"{value}\"");

    private static double Seconds(string name, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
            ? s
            : throw new RunUsageException($"{name} needs a number of seconds of 0 or more, not \"{value}\"");

    private static RunOptions Size(RunOptions options, string name, string value)
    {
        var parts = value.ToLowerInvariant().Split('x');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
            w is >= 100 and <= 8192 && h is >= 100 and <= 8192)
            return options with { Width = w, Height = h };
        throw new RunUsageException($"{name} needs WIDTHxHEIGHT in pixels, each from 100 to 8192, not \"{value}\"");
    }
}
