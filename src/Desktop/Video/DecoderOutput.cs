using System.Globalization;
using System.Text.RegularExpressions;

namespace PageLife.Desktop;

/// <summary>
/// Reads what ffmpeg tells (<c>-loglevel level+info</c>) of its source and its raw output: the source's size and rate,
/// and the frame size and rate it writes, which it settles from the source before the first frame, so playing needs no
/// separate probe. Error lines are kept apart.
/// </summary>
internal static partial class DecoderOutput
{
    /// <summary>The size and rate of the output stream line, or null for any other line.</summary>
    /// <remarks>Metadata values that hold line breaks continue on lines that start with a colon, so a title cannot pass as this line.</remarks>
    internal static (int Width, int Height, double Rate)? StreamLine(string line)
    {
        var m = OutputStream().Match(line);
        return m.Success ? SizeAndRate(m) : null;
    }

    /// <summary>
    /// The size and rate of an input stream line of a video (the source as it is coded), or null for any other line; a
    /// rate that is not told reads as 30.
    /// </summary>
    internal static (int Width, int Height, double Rate)? InputVideoLine(string line)
    {
        var m = InputVideoStream().Match(line);
        return m.Success ? SizeAndRate(m) : null;
    }

    // The groups both stream lines share: w and h, fps (30 when the line tells none), and k when the rate is in thousands.
    private static (int Width, int Height, double Rate)? SizeAndRate(Match m)
    {
        var width = int.Parse(m.Groups["w"].Value, CultureInfo.InvariantCulture);
        var height = int.Parse(m.Groups["h"].Value, CultureInfo.InvariantCulture);
        var rate = m.Groups["fps"].Success ? double.Parse(m.Groups["fps"].Value, CultureInfo.InvariantCulture) : 30;
        if (m.Groups["k"].Success)
            rate *= 1000;
        return width > 0 && height > 0 ? (width, height, rate) : null;
    }

    /// <summary>Whether a video stream line tells BT.709 colours (in its pixel format's details, "yuv420p(tv, bt709)").</summary>
    internal static bool SaysBt709(string line) => Bt709().IsMatch(line);

    /// <summary>Whether a line opens the description of the output.</summary>
    internal static bool IsOutputHeader(string line) => line.StartsWith("[info] Output #0, rawvideo", StringComparison.Ordinal);

    /// <summary>The message of an error line (its level tag taken off), or null for a line of another level.</summary>
    internal static string? ErrorMessage(string line)
    {
        foreach (var tag in new[] { "[error] ", "[fatal] ", "[panic] " })
        {
            var at = line.IndexOf(tag, StringComparison.Ordinal);
            if (at >= 0 && (at == 0 || line[at - 1] == ' '))
                return (line[..at] + line[(at + tag.Length)..]).Trim();
        }
        return null;
    }

    [GeneratedRegex(@"^\[info\]   Stream #0:0(\([^)]*\))?: Video: rawvideo .*?, (?<w>\d{1,5})x(?<h>\d{1,5})\b.*?, (?<fps>\d+(\.\d+)?)(?<k>k)? fps\b")]
    private static partial Regex OutputStream();

    [GeneratedRegex(@"Video: .*?, [a-z0-9]+\(([^)]*, )?bt709\b[^)]*\)")]
    private static partial Regex Bt709();

    [GeneratedRegex(@"^\[info\]   Stream #0:\d+(\[0x[0-9a-f]+\])?(\([^)]*\))?: Video: .*?, (?<w>\d{1,5})x(?<h>\d{1,5})\b(.*?, (?<fps>\d+(\.\d+)?)(?<k>k)? fps\b)?")]
    private static partial Regex InputVideoStream();
}
