using OpenCvSharp;
using PageLife.Engine;
using SkiaSharp;

namespace PageLife.Desktop;

/// <summary>
/// Decodes a page image for the desk at the size the desk shows it, holding little more than that: the codec scales
/// where it can (a JPEG to 1/2, 1/4 or 1/8), and the rest of the way rows are decoded a few at a time and averaged
/// into the smaller picture, so an 8000x8000 PNG never lies whole in memory. A codec that cannot give rows (WebP, an
/// interlaced PNG) decodes whole at the size it can reach. Each decode waits for its turn at the gate of large decodes
/// with what it holds at its peak.
/// </summary>
internal static class DeskPictureDecoder
{
    /// <summary>The picture of encoded bytes whose size was checked, at most <paramref name="maxSide"/> pixels a side.</summary>
    public static Picture Decode(byte[] encoded, int maxSide)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("The data is no picture in a known format.");
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        var (w, h) = Fit(width, height, maxSide);
        if ((w, h) == (width, height))
        {
            using var whole = MemoryGate.LargeDecodes.Enter(encoded.Length + 8L * w * h);
            return Picture.Decode(encoded);
        }
        var near = codec.GetScaledDimensions(Math.Max((float)w / width, (float)h / height));
        if (near.Width < w || near.Height < h || near.Width > width)
            near = new SKSizeI(width, height);
        var rowsInStrip = (near.Height + h - 1) / h + 1;
        var rows = new SKImageInfo(near.Width, near.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // A JPEG decoder may keep every coefficient of the picture (a progressive one does); two bytes a pixel is room for them.
        var decoder = codec.EncodedFormat == SKEncodedImageFormat.Jpeg ? 2L * width * height : 0;
        using (MemoryGate.LargeDecodes.Enter(encoded.Length + decoder + 4L * near.Width * rowsInStrip + 4L * w * h))
        {
            if (near == new SKSizeI(width, height) && PngRows.Open(encoded) is { } png)
                using (png)
                    if ((png.Width, png.Height) == (width, height))
                        return Average(width, height, w, h, png.Next);
            if (codec.StartScanlineDecode(rows) == SKCodecResult.Success && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown)
                return Average(near.Width, near.Height, w, h, line => Scanline(codec, line));
        }
        using var pass = MemoryGate.LargeDecodes.Enter(encoded.Length + decoder + 4L * near.Width * near.Height + 4L * w * h);
        return Picture.Decode(encoded, w, h);
    }

    // The largest size within the side with the picture's proportions, never larger than the picture.
    private static (int Width, int Height) Fit(int width, int height, int maxSide)
    {
        var scale = Math.Min(1.0, (double)maxSide / Math.Max(width, height));
        return scale >= 1 ? (width, height) : (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    private static unsafe bool Scanline(SKCodec codec, Span<byte> line)
    {
        fixed (byte* p = line)
            return codec.GetScanlines((nint)p, 1, line.Length) == 1;
    }

    // Each pixel of the picture is the mean of the source pixels its area covers: the rows it covers are decoded
    // together, then reduced to one row by OpenCV's area resampling.
    private static unsafe Picture Average(int width, int height, int w, int h, RowReader next)
    {
        var pixels = new byte[w * h * 4];
        using var strip = new Mat((height + h - 1) / h + 1, width, MatType.CV_8UC4);
        var stride = (int)strip.Step();
        var sourceRow = 0;
        var more = true;
        fixed (byte* p = pixels)
            for (var y = 0; y < h; y++)
            {
                var end = Math.Max(sourceRow + 1, (int)((long)(y + 1) * height / h));
                var count = end - sourceRow;
                for (var i = 0; i < count; i++)
                {
                    var line = new Span<byte>((byte*)strip.Data + (long)i * stride, width * 4);
                    // Rows a cut-off file does not hold are left white.
                    more = more && next(line);
                    if (!more)
                        line.Fill(0xFF);
                }
                using var covered = strip.RowRange(0, count);
                using var into = Mat.FromPixelData(1, w, MatType.CV_8UC4, (nint)(p + (long)y * w * 4));
                Cv2.Resize(covered, into, new Size(w, 1), 0, 0, InterpolationFlags.Area);
                sourceRow = end;
            }
        return new Picture(w, h, pixels);
    }

    private delegate bool RowReader(Span<byte> rgba);
}
