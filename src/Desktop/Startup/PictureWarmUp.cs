using PageLife.Engine;
using SkiaSharp;

namespace PageLife.Desktop;

/// <summary>
/// Decodes a tiny picture of each format content brings (PNG, JPEG, WebP) on the warm-up thread, so that the first
/// bundle or gallery a reader opens does not pay for the picture library's first use of each codec in the frames
/// after the press.
/// </summary>
internal static class PictureWarmUp
{
    private static readonly SKEncodedImageFormat[] Formats = [SKEncodedImageFormat.Png, SKEncodedImageFormat.Jpeg, SKEncodedImageFormat.Webp];

    /// <summary>Encodes and decodes each format once; a format that fails here is left to its first use.</summary>
    public static void Run()
    {
        foreach (var format in Formats)
        {
            try
            {
                using var bitmap = new SKBitmap(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Premul));
                bitmap.Erase(SKColors.Gray);
                using var encoded = bitmap.Encode(format, 80);
                if (encoded is not null)
                    Picture.Decode(encoded.AsSpan(), 4, 4).Release();
            }
            catch (Exception)
            {
                // A codec or library missing here fails where a picture of it is first read, as it would without the
                // warm-up; the warm-up thread must not end the process.
            }
        }
    }
}
