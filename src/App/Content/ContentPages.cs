namespace PageLife.App;

/// <summary>The dispatch's table: how each content type is shown, by its exact name.</summary>
internal static class ContentPages
{
    /// <summary>The "360" page.</summary>
    public static readonly View360Page View360 = new();

    /// <summary>The "gallery" page.</summary>
    public static readonly GalleryPage Gallery = new();

    /// <summary>The "video" page.</summary>
    public static readonly VideoPage Video = new();

    /// <summary>The "url" and "pdf" pages, which open their first address in the system browser.</summary>
    public static readonly LinkPage Link = new();

    private static readonly Dictionary<string, IContentPage> byType = new(StringComparer.Ordinal)
    {
        [ContentType.View360] = View360,
        [ContentType.Gallery] = Gallery,
        [ContentType.Video] = Video,
        [ContentType.Url] = Link,
        [ContentType.Pdf] = Link,
    };

    /// <summary>The page of a content type, or null for a type that is none of the five.</summary>
    public static IContentPage? For(string type) => byType.GetValueOrDefault(type);
}
