namespace PageLife.Desktop;

/// <summary>The media type the content server sends for a file name.</summary>
internal static class ContentTypes
{
    private static readonly Dictionary<string, string> byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".json"] = "application/json; charset=utf-8",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".webp"] = "image/webp",
        [".gif"] = "image/gif",
        [".mp4"] = "video/mp4",
        [".webm"] = "video/webm",
        [".pdf"] = "application/pdf",
        [".txt"] = "text/plain; charset=utf-8",
        [".html"] = "text/html; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".bundle"] = "application/octet-stream",
    };

    /// <summary>The type for a file; unknown kinds go as plain bytes.</summary>
    internal static string For(string fileName) =>
        byExtension.TryGetValue(Path.GetExtension(fileName), out var type) ? type : "application/octet-stream";
}
