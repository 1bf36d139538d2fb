using SkiaSharp;

namespace PageLife.Engine;

/// <summary>
/// Decodes encoded pictures with SkiaSharp, at the size they are shown where that is smaller: codecs that scale while
/// decoding (JPEG, WebP) decode near that size and resample the rest of the way; others (PNG) decode whole and are
/// resampled. The budget is asked for what the decode holds at its peak, and the picture then keeps its own size.
/// The pictures of picture requests land in native memory, as do the intermediate bitmaps, so such a decode allocates
/// nothing large on the managed heap.
/// </summary>
internal static class PictureDecoding
{
    private static readonly SKSamplingOptions Downscale = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    internal static Picture Decode(ReadOnlySpan<byte> encoded, int maxWidth, int maxHeight, PictureBudget? budget, bool native = false)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("The data is no picture in a known format.");
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width <= 0 || height <= 0 || (long)width * height > PictureBudget.MaxSourcePixels)
            throw new InvalidDataException($"A picture of {width}x{height} pixels is too large to show.");
        var (w, h) = Fit(width, height, maxWidth, maxHeight);
        var whole = w == width && h == height;
        var near = whole ? default : codec.GetScaledDimensions(Math.Max((float)w / width, (float)h / height));
        var scales = !whole && near.Width >= w && near.Height >= h && near.Width < width;
        var peak = whole ? Bytes(w, h) : (scales ? Bytes(near.Width, near.Height) : Bytes(width, height)) + Bytes(w, h);
        var what = whole ? $"A picture of {width}x{height} pixels" : $"A picture of {width}x{height} pixels shown at {w}x{h}";
        using var reservation = budget?.Reserve(peak, what);
        var picture = whole ? DecodeWhole(codec, native) : scales ? DecodeNear(codec, near, w, h, native) : DecodeAndResample(codec, w, h, native);
        return reservation is null ? picture : reservation.Keep(picture);
    }

    private static long Bytes(int width, int height) => (long)width * height * 4;

    // The largest size within the bounds with the picture's proportions, never larger than the picture; 0 is no bound.
    internal static (int Width, int Height) Fit(int width, int height, int maxWidth, int maxHeight)
    {
        var scale = 1.0;
        if (maxWidth > 0)
            scale = Math.Min(scale, (double)maxWidth / width);
        if (maxHeight > 0)
            scale = Math.Min(scale, (double)maxHeight / height);
        return scale >= 1 ? (width, height) : (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    private static Picture DecodeWhole(SKCodec codec, bool native)
    {
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        return Fill(info, native, address => Check(codec.GetPixels(info, address)));
    }

    private static Picture DecodeAndResample(SKCodec codec, int w, int h, bool native)
    {
        using var full = new SKBitmap(new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Check(codec.GetPixels(full.Info, full.GetPixels()));
        return Resample(full, w, h, native);
    }

    // Decodes at a size the codec reaches by itself (a JPEG at 3/8, say), then resamples the rest of the way.
    private static Picture DecodeNear(SKCodec codec, SKSizeI near, int w, int h, bool native)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(near.Width, near.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Check(codec.GetPixels(bitmap.Info, bitmap.GetPixels()));
        return near.Width == w && near.Height == h ? ToPicture(bitmap, native) : Resample(bitmap, w, h, native);
    }

    private static Picture Resample(SKBitmap source, int w, int h, bool native)
    {
        using var target = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        // An image of a mutable bitmap is a copy of its pixels; of an immutable one, the same pixels.
        source.SetImmutable();
        using (var image = SKImage.FromBitmap(source))
        using (var canvas = new SKCanvas(target))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawImage(image, new SKRect(0, 0, w, h), Downscale);
        }
        return ToPicture(target, native);
    }

    // Pictures hold unpremultiplied RGBA, as the renderer uploads them.
    private static Picture ToPicture(SKBitmap bitmap, bool native)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        return Fill(info, native, address =>
        {
            using var source = bitmap.PeekPixels();
            if (!source.ReadPixels(info, address, info.RowBytes, 0, 0))
                throw new InvalidDataException("The decoded picture cannot be read.");
        });
    }

    // A picture of the size, its pixels written at an address by the fill, in an array or in native memory.
    private static unsafe Picture Fill(SKImageInfo info, bool native, Action<nint> fill)
    {
        if (!native)
        {
            var pixels = new byte[info.BytesSize];
            fixed (byte* p = pixels)
                fill((nint)p);
            return new Picture(info.Width, info.Height, pixels);
        }
        var buffer = NativeBuffer.Allocate(info.BytesSize);
        try
        {
            fill(buffer.Address);
            return new Picture(info.Width, info.Height, buffer);
        }
        catch
        {
            buffer.Dispose();
            throw;
        }
    }

    private static void Check(SKCodecResult result)
    {
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            throw new InvalidDataException($"The picture cannot be decoded ({result}).");
    }
}
