using System.Buffers.Binary;
using System.IO.Compression;

namespace PageLife.Desktop;

/// <summary>
/// The rows of a PNG file, read one at a time as RGBA without the picture ever lying whole in memory (the desk's
/// decoder has no codec that gives a PNG's rows): every colour type and bit depth of a PNG whose rows come in order.
/// An interlaced one, or one whose header this does not read, is left to a whole decode.
/// </summary>
internal sealed class PngRows : IDisposable
{
    private const int MaxWidth = 1 << 20;

    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly ZLibStream inflate;
    private readonly int colourType, depth, channels, filterStride;
    private readonly byte[] palette = new byte[256 * 4];
    private readonly ushort[]? transparent;
    private byte[] row, previous;

    private PngRows(byte[] file, List<(int At, int Length)> data, int width, int height, int colourType, int depth, ushort[]? transparent)
    {
        Width = width;
        Height = height;
        this.colourType = colourType;
        this.depth = depth;
        this.transparent = transparent;
        channels = colourType switch { 0 or 3 => 1, 2 => 3, 4 => 2, _ => 4 };
        filterStride = Math.Max(1, channels * depth / 8);
        var rowBytes = (int)(((long)width * channels * depth + 7) / 8);
        row = new byte[rowBytes + 1];
        previous = new byte[rowBytes + 1];
        inflate = new ZLibStream(new ChunkStream(file, data), CompressionMode.Decompress);
        ReadPalette(file);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The rows of a PNG file, or null when it is none this reads (interlaced, or a header out of the rules).</summary>
    public static PngRows? Open(byte[] file)
    {
        if (file.Length < 33 || !file.AsSpan().StartsWith(Signature) || !file.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return null;
        var width = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(20));
        int depth = file[24], colourType = file[25], interlace = file[28];
        var known = colourType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        // A row of any picture the app decodes is far smaller; a header that says more is no picture to read row by row.
        if (!known || interlace != 0 || width <= 0 || height <= 0 || width > MaxWidth || file[26] != 0 || file[27] != 0)
            return null;
        var data = new List<(int, int)>();
        ushort[]? transparent = null;
        foreach (var (type, at, length) in Chunks(file))
        {
            if (type == "IDAT")
                data.Add((at, length));
            else if (type == "tRNS" && colourType is 0 or 2 && length >= 2 * (colourType == 0 ? 1 : 3))
                transparent = Enumerable.Range(0, colourType == 0 ? 1 : 3).Select(i => BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at + 2 * i))).ToArray();
        }
        return data.Count == 0 ? null : new PngRows(file, data, width, height, colourType, depth, transparent);
    }

    /// <summary>Reads the next row into <paramref name="rgba"/> (4 bytes a pixel); false when the file holds no more.</summary>
    public bool Next(Span<byte> rgba)
    {
        (row, previous) = (previous, row);
        try
        {
            if (inflate.ReadAtLeast(row, row.Length, throwOnEndOfStream: false) < row.Length)
                return false;
        }
        catch (InvalidDataException)
        {
            return false;
        }
        if (!Unfilter(row[0], row.AsSpan(1), previous.AsSpan(1)))
            return false;
        Expand(row.AsSpan(1), rgba);
        return true;
    }

    /// <inheritdoc />
    public void Dispose() => inflate.Dispose();

    private bool Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> above)
    {
        var s = filterStride;
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (var i = s; i < line.Length; i++)
                    line[i] += line[i - s];
                return true;
            case 2:
                for (var i = 0; i < line.Length; i++)
                    line[i] += above[i];
                return true;
            case 3:
                for (var i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= s ? line[i - s] : 0) + above[i]) >> 1);
                return true;
            case 4:
                for (var i = 0; i < line.Length; i++)
                    line[i] += Paeth(i >= s ? line[i - s] : (byte)0, above[i], i >= s ? above[i - s] : (byte)0);
                return true;
            default:
                return false;
        }
    }

    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private void Expand(ReadOnlySpan<byte> line, Span<byte> rgba)
    {
        for (var x = 0; x < Width; x++)
        {
            var o = x * 4;
            if (colourType == 3)
            {
                palette.AsSpan(Sample(line, x, 0) * 4, 4).CopyTo(rgba[o..]);
                continue;
            }
            var grey = colourType is 0 or 4;
            int r = Sample(line, x, 0), g = grey ? r : Sample(line, x, 1), b = grey ? r : Sample(line, x, 2);
            var alpha = colourType switch { 4 => Byte(Sample(line, x, 1)), 6 => Byte(Sample(line, x, 3)), _ => 255 };
            if (transparent is { } t && r == t[0] && (grey || (g == t[1] && b == t[2])))
                alpha = 0;
            (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (Byte(r), Byte(g), Byte(b), (byte)alpha);
        }
    }

    // A sample as stored (0 to 2^depth - 1): bits packed from the high end, or one or two bytes.
    private int Sample(ReadOnlySpan<byte> line, int x, int channel)
    {
        var index = x * channels + channel;
        return depth switch
        {
            8 => line[index],
            16 => line[index * 2] << 8 | line[index * 2 + 1],
            _ => line[index * depth / 8] >> (8 - depth - index * depth % 8) & ((1 << depth) - 1),
        };
    }

    // A sample scaled to a byte; a palette index is never scaled.
    private byte Byte(int sample) => depth switch
    {
        16 => (byte)(sample >> 8),
        8 => (byte)sample,
        _ => (byte)(sample * 255 / ((1 << depth) - 1)),
    };

    private void ReadPalette(byte[] file)
    {
        foreach (var (type, at, length) in Chunks(file))
        {
            if (type == "PLTE")
                for (var i = 0; i < Math.Min(256, length / 3); i++)
                    (palette[i * 4], palette[i * 4 + 1], palette[i * 4 + 2], palette[i * 4 + 3]) = (file[at + i * 3], file[at + i * 3 + 1], file[at + i * 3 + 2], 255);
            else if (type == "tRNS" && colourType == 3)
                for (var i = 0; i < Math.Min(256, length); i++)
                    palette[i * 4 + 3] = file[at + i];
        }
    }

    // Each chunk's type and where its data lies, up to the first that runs past the end of the file.
    private static IEnumerable<(string Type, int At, int Length)> Chunks(byte[] file)
    {
        var at = 8;
        while (at + 12 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            if (length < 0 || length > file.Length - at - 12)
                yield break;
            yield return (System.Text.Encoding.ASCII.GetString(file, at + 4, 4), at + 8, length);
            at += 12 + length;
        }
    }

    // The IDAT chunks' data read as one stream.
    private sealed class ChunkStream(byte[] file, List<(int At, int Length)> chunks) : Stream
    {
        private int chunk, offset;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int at, int count) => Read(buffer.AsSpan(at, count));

        public override int Read(Span<byte> buffer)
        {
            while (chunk < chunks.Count && offset == chunks[chunk].Length)
                (chunk, offset) = (chunk + 1, 0);
            if (chunk == chunks.Count)
                return 0;
            var n = Math.Min(buffer.Length, chunks[chunk].Length - offset);
            file.AsSpan(chunks[chunk].At + offset, n).CopyTo(buffer);
            offset += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
