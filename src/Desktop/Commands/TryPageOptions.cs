namespace PageLife.Desktop;

/// <summary>The options of "try-page": the page number, the catalogue address and the seconds of game time to run.</summary>
internal sealed record TryPageOptions(int Page, string? Content, double Seconds)
{
    /// <summary>The camera the AR screen looks through.</summary>
    public CameraChoice Camera { get; init; } = CameraChoice.Virtual;

    /// <summary>True when catalogues, bundles and pictures are fetched whole every time, none kept in the cache.</summary>
    public bool NoCache { get; init; }

    /// <summary>The folder of page images recognised; null for the demo book's pages.</summary>
    public string? TargetsFolder { get; init; }

    /// <summary>A webcam's or video's vertical field of view; null for the default.</summary>
    public float? FieldOfView { get; init; }

    /// <summary>
    /// The lowest level of the app's log lines written among the events: none without --log, else info unless
    /// --log-level says.
    /// </summary>
    public Microsoft.Extensions.Logging.LogLevel LogLevel { get; init; } = Microsoft.Extensions.Logging.LogLevel.None;

    /// <summary>The seconds run after the press when none are given.</summary>
    public const double DefaultSeconds = 10;
}
