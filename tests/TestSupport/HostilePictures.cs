/*
 * Writes a valid PNG whose packed data is tiny beside its decoded size. The picture is a signature
 * followed by header, data and end chunks, each framed with its length and a checksum taken from a
 * table built once. Rows are streamed through zlib one at a time, so the unpacked picture is never
 * held here.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace PageLife.TestSupport;

/// <summary>Pictures made to strain a decoder, built in code: tiny files that decode to huge pixel counts.</summary>
public static class HostilePictures
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>A PNG of one-bit grey pixels, all black, of the given size: 8192 x 8192 is about 8 KiB and 256 MiB decoded.</summary>
    public static byte[] PngBomb(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 1; // bit depth
        header[9] = 0; // grey
        Chunk(png, "IHDR", header);
        using var packed = new MemoryStream();
        // Closing the zlib stream flushes its last block and checksum, so the packed bytes are
        // read only after it.
        using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // One filter byte plus the pixels at eight a byte, rounded up: width 8192 gives 1025
            // bytes, width 9 gives 3.
            var row = new byte[1 + (width + 7) / 8];
            for (var y = 0; y < height; y++)
                zlib.Write(row);
        }
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        // The checksum covers type and data but not the length.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typed));
        png.Write(number);
    }

    private static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Works out the eight bit-steps for every byte value beforehand, so the checksum needs one
    /// lookup per byte.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
