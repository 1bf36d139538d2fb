using System.Buffers.Binary;
using System.Text.RegularExpressions;

namespace PageLife.Desktop;

/// <summary>
/// Where an MP4's index (its "moov" box) sits: before the media ("mdat"), so a player can start as the first bytes
/// arrive, or after it, so a player must fetch the end first, which a server without byte ranges cannot give
/// (ffmpeg's -movflags +faststart moves it to the front).
/// </summary>
internal static partial class Mp4Layout
{
    /// <summary>The advice for an index at the end.</summary>
    public const string Advice = "its index (moov) is at the end of the file, so it cannot play until the whole file has arrived, and not at all from a server without byte ranges: re-encode with -movflags +faststart";

    /// <summary>
    /// Whether a file's index comes after its media, read from its top-level box headers; false for one whose index
    /// comes first, null when the file holds no such boxes (not an MP4).
    /// </summary>
    public static bool? IndexAtEnd(Stream file)
    {
        Span<byte> header = stackalloc byte[16];
        long at = 0;
        for (var boxes = 0; boxes < 1000; boxes++)
        {
            file.Position = at;
            if (file.ReadAtLeast(header[..8], 8, throwOnEndOfStream: false) < 8)
                return null;
            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            var type = System.Text.Encoding.ASCII.GetString(header[4..8]);
            if (size == 1)
            {
                if (file.ReadAtLeast(header[8..16], 8, throwOnEndOfStream: false) < 8)
                    return null;
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(header[8..]);
            }
            if (type == "moov")
                return false;
            if (type == "mdat")
                return true;
            // A box "to the end of the file" (size 0) or one too small to be a box ends the walk.
            if (size < 8)
                return null;
            at += size;
        }
        return null;
    }

    /// <summary>
    /// The same read from ffprobe's trace of a link (<c>-v trace</c>), which names each top-level box as it meets it
    /// ("type:'moov' parent:'root'"); null when the trace names neither.
    /// </summary>
    public static bool? IndexAtEnd(string probeTrace)
    {
        foreach (Match box in RootBox().Matches(probeTrace))
        {
            if (box.Groups[1].Value == "moov")
                return false;
            if (box.Groups[1].Value == "mdat")
                return true;
        }
        return null;
    }

    [GeneratedRegex(@"type:'(moov|mdat)' parent:'root'")]
    private static partial Regex RootBox();
}
