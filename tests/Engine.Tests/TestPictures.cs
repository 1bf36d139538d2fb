/*
 * Fills a bitmap of the asked size with red and encodes it as PNG, copying the bytes out before
 * the Skia objects are disposed.
 */
using SkiaSharp;

namespace PageLife.Engine.Tests;

/// <summary>Encoded pictures made on the spot.</summary>
internal static class TestPictures
{
    public static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Red);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
