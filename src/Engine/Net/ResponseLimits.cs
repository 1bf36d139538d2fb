namespace PageLife.Engine;

/// <summary>
/// How many bytes each kind of response may hold, counted as they arrive (after any content decoding). A response
/// that announces more, or goes on past its limit, is stopped there and fails with its address and the limit.
/// </summary>
public sealed record ResponseLimits
{
    /// <summary>The limits the app runs with.</summary>
    public static readonly ResponseLimits Default = new();

    /// <summary>A catalogue: a JSON document of page records, far smaller than any bundle.</summary>
    public long CatalogueBytes { get; init; } = 8L * 1024 * 1024;

    /// <summary>One picture, before it is decoded.</summary>
    public long PictureBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>
    /// An asset bundle archive. A body without a length has to be held up to this size before it can be refused, so it
    /// is kept well below the bundle reader's own archive limit; `pack` refuses to make a bundle the app would not fetch.
    /// </summary>
    public long BundleBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Anything else (a probe's answer, a page's text).</summary>
    public long OtherBytes { get; init; } = 16L * 1024 * 1024;

    /// <summary>The limit of a kind of response.</summary>
    public long For(ResponseKind kind) => kind switch
    {
        ResponseKind.Catalogue => CatalogueBytes,
        ResponseKind.Picture => PictureBytes,
        ResponseKind.Bundle => BundleBytes,
        _ => OtherBytes,
    };

    /// <summary>How a kind is named in a message: "a catalogue".</summary>
    public static string Describe(ResponseKind kind) => kind switch
    {
        ResponseKind.Catalogue => "a catalogue",
        ResponseKind.Picture => "a picture",
        ResponseKind.Bundle => "a bundle",
        _ => "a response",
    };

    /// <summary>A size in bytes as people read it: "8 MiB (8388608 bytes)".</summary>
    public static string Bytes(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MiB ({bytes} bytes)"
        : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes / 1024} KiB ({bytes} bytes)"
        : $"{bytes} bytes";
}
