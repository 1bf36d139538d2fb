using OpenCvSharp;
using PageLife.Engine;

namespace PageLife.Tracking;

/// <summary>A page image's file as read, with the size its header gives; see <see cref="PageImage"/>.</summary>
public sealed record EncodedImage(string Path, string What, byte[] Bytes, int Width, int Height)
{
    /// <summary>
    /// What decoding it holds at its peak: the encoded bytes, the decoded image and as much again for the decoder's own
    /// rows and conversions, in grey.
    /// </summary>
    public long DecodeBytes => Bytes.Length + 2L * Width * Height;

    /// <summary>The decoded image, grey or colour; throws <see cref="TargetImageException"/> when it cannot be decoded.</summary>
    public Mat Decode(ImreadModes mode)
    {
        Mat image;
        try
        {
            image = Cv2.ImDecode(Bytes, mode);
        }
        catch (Exception e) when (e is OpenCVException or ArgumentException)
        {
            throw new TargetImageException($"The {What} {Path} cannot be read: {e.Message}");
        }
        if (image.Empty())
        {
            image.Dispose();
            throw new TargetImageException($"The {What} {Path} cannot be read: it is not an image OpenCV can decode.");
        }
        var (width, height) = (image.Width, image.Height);
        try
        {
            // A decoder may see another size than the header said (a later frame, a second image of the file).
            CheckSize(width, height);
        }
        catch
        {
            image.Dispose();
            throw;
        }
        return image;
    }

    internal void CheckSize(int width, int height)
    {
        if (width < PageImage.MinSide || height < PageImage.MinSide)
            throw new TargetImageException($"The {What} {Path} is too small ({width}x{height}) to be a page: it needs {PageImage.MinSide} pixels on each side.");
        if ((long)width * height > PictureBudget.MaxSourcePixels)
            throw new TargetImageException(
                $"The {What} {Path} is {width}x{height} pixels, more than the {PictureBudget.MaxSourcePixels} pixels (8192x8192) a picture may have.");
        if (Math.Max(width, height) > PageImage.MaxAspect * (long)Math.Min(width, height))
            throw new TargetImageException(
                $"The {What} {Path} is {width}x{height} pixels: a strip, not a page (its longer side may be at most {PageImage.MaxAspect} times its shorter).");
    }
}
