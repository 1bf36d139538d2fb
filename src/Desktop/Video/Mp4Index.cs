using System.Buffers.Binary;

namespace PageLife.Desktop;

/// <summary>
/// Tells from the first bytes of a file whether it is an MP4 whose index comes first or at its end. Only the headers of
/// the top-level boxes are read, and the first "moov" or "mdat" box settles it, so the first few kilobytes are enough
/// for any file a muxer writes (a file type box, perhaps a free box, then one of the two).
/// </summary>
public static class Mp4Index
{
    /// <summary>How many first bytes <see cref="Locate"/> is given at most, and needs at most.</summary>
    public const int HeadBytes = 64 * 1024;

    /// <summary>Where the index of the MP4 that starts with these bytes lies.</summary>
    public static Mp4Layout Locate(ReadOnlySpan<byte> head)
    {
        long at = 0;
        var first = true;
        while (at + 8 <= head.Length)
        {
            var box = head[(int)at..];
            long size = BinaryPrimitives.ReadUInt32BigEndian(box);
            var type = box.Slice(4, 4);
            if (first && !type.SequenceEqual("ftyp"u8) && !type.SequenceEqual("moov"u8))
                return Mp4Layout.Unknown;
            first = false;
            if (type.SequenceEqual("moov"u8))
                return Mp4Layout.IndexFirst;
            if (type.SequenceEqual("mdat"u8))
                return Mp4Layout.IndexAtEnd;
            if (size == 1)
            {
                if (box.Length < 16)
                    return Mp4Layout.Unknown;
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(box[8..]);
            }
            // A box that runs to the end of the file (size 0) or one shorter than its own header is nothing to go on.
            if (size < 8)
                return Mp4Layout.Unknown;
            at += size;
        }
        return Mp4Layout.Unknown;
    }
}
