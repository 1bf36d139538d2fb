namespace PageLife.Desktop;

/// <summary>Which links the video backend opens: absolute http and https addresses only, so a catalogue cannot make it read local files.</summary>
internal static class VideoLink
{
    /// <summary>The protocols ffmpeg may use for a link and anything the link leads it to.</summary>
    internal const string ProtocolWhitelist = "http,https,tcp,tls,crypto";

    /// <summary>Why a link is refused; null when it may be opened.</summary>
    internal static string? Refusal(string link)
    {
        if (string.IsNullOrWhiteSpace(link))
            return "The video has no link.";
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
            return $"Only http and https links can be played, not \"{link}\".";
        return null;
    }
}
