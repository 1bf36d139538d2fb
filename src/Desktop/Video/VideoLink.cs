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

    /// <summary>
    /// The input of a run from a position: the link alone from the start, so that nothing seeks (a server without byte
    /// ranges cannot serve a seek, even to 0); a seek in the input where the server answers ranges; and where it does not,
    /// the stream read again from its start and decoded up to the position.
    /// </summary>
    internal static string[] Input(string link, double start, bool seekByDecoding)
    {
        if (start <= 0)
            return ["-i", link];
        var at = start.ToString("0.###", CultureInfo.InvariantCulture);
        return seekByDecoding ? ["-i", link, "-ss", at] : ["-ss", at, "-i", link];
    }

    /// <summary>Whether an ffmpeg message tells that the link is in no allowed format, or in none that ffmpeg can read.</summary>
    internal static bool SaysNotAVideo(string message) => message.Contains("Format not on whitelist", StringComparison.Ordinal) ||
        message.EndsWith(": Invalid data found when processing input", StringComparison.Ordinal);

    /// <summary>Whether an ffmpeg message tells that the link led to a protocol it may not use (a local file, say).</summary>
    internal static bool SaysProtocolRefused(string message) =>
        message.Contains("Protocol '", StringComparison.Ordinal) && message.Contains("not on whitelist", StringComparison.Ordinal);

    /// <summary>
    /// How far the body had come when its connection closed, as a fraction of its announced length, when an ffmpeg message
    /// tells that ("Stream ends prematurely at 3952495, should be 11624987"); null for any other message.
    /// </summary>
    internal static double? SaysEndedEarlyAt(string message)
    {
        var m = System.Text.RegularExpressions.Regex.Match(message, @"Stream ends prematurely at (\d+), should be (\d+)");
        return m.Success && long.TryParse(m.Groups[1].Value, CultureInfo.InvariantCulture, out var at) &&
            long.TryParse(m.Groups[2].Value, CultureInfo.InvariantCulture, out var whole) && whole > 0
            ? Math.Clamp((double)at / whole, 0, 1) : null;
    }

    /// <summary>Whether an ffmpeg message tells that the server sent only part of what a read needed (a seek it could not serve, a cut).</summary>
    internal static bool SaysPartialFile(string message) => message.EndsWith("partial file", StringComparison.Ordinal);

    /// <summary>Whether an ffmpeg message tells that the connection was refused or broken.</summary>
    internal static bool SaysConnectionBroke(string message) =>
        message.Contains("Connection refused", StringComparison.Ordinal) || message.Contains("Connection reset", StringComparison.Ordinal)
        || message.Contains("Broken pipe", StringComparison.Ordinal);

    /// <summary>Whether an ffmpeg message only says that the run ended, not why: the line before it says more.</summary>
    internal static bool SaysNothingOfTheCause(string message) =>
        message.Contains("Error marking filters as finished", StringComparison.Ordinal)
        || message.Contains("Cannot determine format of input stream", StringComparison.Ordinal)
        || message.Contains("Conversion failed", StringComparison.Ordinal)
        || message.Contains("Nothing was written into output file", StringComparison.Ordinal);

    /// <summary>A fraction as a reader reads it: "34%".</summary>
    internal static string Percent(double fraction) =>
        ((int)Math.Min(Math.Round(fraction * 100), fraction < 1 ? 99 : 100)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Whether an ffmpeg message tells that reading stopped at the read limit.</summary>
    internal static bool SaysTimedOut(string message) => message.Contains("timed out", StringComparison.OrdinalIgnoreCase);
}
