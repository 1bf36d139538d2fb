using System.Globalization;

namespace PageLife.Desktop;

/// <summary>
/// Which links the video backend opens and what ffmpeg may do with them: absolute http and https addresses only, read
/// through network protocols only (so a catalogue cannot make it read local files), as video containers only (so a
/// text or a picture is not shown as a video), and with a read limit (so a stalled server cannot hold it for ever).
/// </summary>
internal static class VideoLink
{
    /// <summary>The protocols ffmpeg may use for a link and anything the link leads it to.</summary>
    internal const string ProtocolWhitelist = "http,https,tcp,tls,crypto";

    /// <summary>
    /// The demuxers ffmpeg may use: video containers, the streaming playlists, and the audio formats a playlist's sound
    /// comes in. Without it ffmpeg's text demuxer makes pictures of any text.
    /// </summary>
    internal const string FormatWhitelist = "mov,matroska,webm,avi,flv,mpegts,mpeg,ogg,asf,hls,dash,aac,mp3";

    /// <summary>Why a link is refused; null when it may be opened.</summary>
    internal static string? Refusal(string link)
    {
        if (string.IsNullOrWhiteSpace(link))
            return "The video has no link.";
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
            return $"Only http and https links can be played, not \"{link}\".";
        return null;
    }

    /// <summary>The options that go before <c>-i</c> on every ffmpeg and ffprobe command line for a link.</summary>
    internal static string[] InputOptions(TimeSpan readLimit) =>
    [
        "-protocol_whitelist", ProtocolWhitelist,
        "-format_whitelist", FormatWhitelist,
        "-rw_timeout", ((long)readLimit.TotalMicroseconds).ToString(CultureInfo.InvariantCulture),
    ];

    /// <summary>Whether an ffmpeg message tells that the link is in no allowed format, or in none that ffmpeg can read.</summary>
    internal static bool SaysNotAVideo(string message) => message.Contains("Format not on whitelist", StringComparison.Ordinal) ||
        message.EndsWith(": Invalid data found when processing input", StringComparison.Ordinal);

    /// <summary>Whether an ffmpeg message tells that the link led to a protocol it may not use (a local file, say).</summary>
    internal static bool SaysProtocolRefused(string message) =>
        message.Contains("Protocol '", StringComparison.Ordinal) && message.Contains("not on whitelist", StringComparison.Ordinal);

    /// <summary>Whether an ffmpeg message tells that reading stopped at the read limit.</summary>
    internal static bool SaysTimedOut(string message) => message.Contains("timed out", StringComparison.OrdinalIgnoreCase);
}
