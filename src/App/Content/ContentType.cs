namespace PageLife.App;

/// <summary>The content types a page record's "type" may name; compared exactly, letter case included.</summary>
public static class ContentType
{
    /// <summary>A 360 view fetched as an asset bundle.</summary>
    public const string View360 = "360";

    /// <summary>An image gallery.</summary>
    public const string Gallery = "gallery";

    /// <summary>A streamed video.</summary>
    public const string Video = "video";

    /// <summary>A web link opened in the system browser.</summary>
    public const string Url = "url";

    /// <summary>A PDF document opened in the system browser.</summary>
    public const string Pdf = "pdf";

    /// <summary>The five types, in the order the dispatch tests them.</summary>
    public static IReadOnlyList<string> All { get; } = [View360, Gallery, Video, Url, Pdf];

    /// <summary>Whether a type is one of the five, compared exactly.</summary>
    public static bool IsKnown(string type) => All.Contains(type, StringComparer.Ordinal);
}
