using System.Buffers.Binary;
using SkiaSharp;

namespace PageLife.Engine;

/// <summary>
/// The size an encoded picture says it has, read from its header without decoding a pixel, so a picture can be
/// refused for its size before a decoder allocates it: what SkiaSharp reads (PNG, JPEG, WebP, BMP, GIF), and TIFF.
/// </summary>
public static class PictureHeader
{
    /// <summary>The width and height the header gives, or null when it is no picture whose header can be read.</summary>
    public static (int Width, int Height)? SizeOf(ReadOnlySpan<byte> encoded)
    {
        if (TiffSize(encoded) is { } tiff)
            return tiff;
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        return codec is null ? null : (codec.Info.Width, codec.Info.Height);
    }

    // The first image of a TIFF: its width (tag 256) and length (tag 257), each a SHORT or a LONG.
    private static (int Width, int Height)? TiffSize(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8)
            return null;
        var little = file[0] == 'I' && file[1] == 'I';
        if (!little && !(file[0] == 'M' && file[1] == 'M'))
            return null;
        if (Read16(file, 2, little) != 42)
            return null;
        var directory = Read32(file, 4, little);
        if (directory < 8 || directory > file.Length - 2)
            return null;
        var entries = Read16(file, (int)directory, little);
        int? width = null, height = null;
        for (var i = 0; i < entries; i++)
        {
            var at = (int)directory + 2 + i * 12;
            if (at + 12 > file.Length)
                return null;
            var tag = Read16(file, at, little);
            var type = Read16(file, at + 2, little);
            long value = type switch
            {
                3 => Read16(file, at + 8, little),
                4 => Read32(file, at + 8, little),
                _ => -1,
            };
            if (tag is 256 or 257 && value is < 0 or > int.MaxValue)
                return null;
            if (tag == 256)
                width = (int)value;
            else if (tag == 257)
                height = (int)value;
        }
        return width is { } w && height is { } h ? (w, h) : null;
    }

    private static int Read16(ReadOnlySpan<byte> file, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt16LittleEndian(file[at..]) : BinaryPrimitives.ReadUInt16BigEndian(file[at..]);

    private static long Read32(ReadOnlySpan<byte> file, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt32LittleEndian(file[at..]) : BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
}
