namespace PageLife.Desktop;

/// <summary>The options of `pagelife run`.</summary>
public sealed record RunOptions
{
    /// <summary>The window size when none is asked for: the portrait reference screen.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>The catalogue's address, or the full path of a catalogue file (its folder is served in-process); null for the built-in demo book.</summary>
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

    /// <summary>True when catalogues, bundles and pictures are fetched whole every time, none kept in the cache.</summary>
    public bool NoCache { get; init; }

    /// <summary>True when the usage text was asked for.</summary>
    public bool Help { get; init; }

    /// <summary>Reads `pagelife run`'s options; a usage error throws <see cref="RunUsageException"/> naming the option.</summary>
    public static RunOptions Parse(IReadOnlyList<string> args) => RunCommand.Parse(args);
}
