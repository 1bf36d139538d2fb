using OpenCvSharp;
using PageLife.Engine;

namespace PageLife.Tracking;

/// <summary>
/// Reads page images within the app's limits: a regular file no
/// larger than a page image may be, whose header gives a size the detector can work with and no more pixels than any
/// picture may have, checked before OpenCV decodes a pixel. Every refusal is a <see cref="TargetImageException"/>
/// naming the file and saying why.
/// </summary>
public static class PageImage
{
    /// <summary>The shortest side the detector finds features on: its own patch around a feature is 31 pixels.</summary>
    public const int MinSide = 32;

    /// <summary>How many times its shorter side a page image's longer side may be: a page is no strip.</summary>
    public const int MaxAspect = 8;

    /// <summary>The bytes of a file and the size its header gives, checked for size; nothing is decoded yet.</summary>
    public static EncodedImage Read(string path, string what = "page image")
    {
        byte[] bytes;
        try
        {
            bytes = InputFile.ReadAllBytes(path, InputKind.PageImage with { Name = what });
        }
        catch (InputFileException e)
        {
            throw new TargetImageException(e.Message);
        }
        return Check(path, bytes, what);
    }

    /// <summary>A page image's bytes, named by their file, checked for size as <see cref="Read"/> checks them.</summary>
    public static EncodedImage Check(string path, byte[] bytes, string what = "page image")
    {
        if (bytes.Length == 0)
            throw new TargetImageException($"The {what} {path} cannot be read: the file is empty.");
        var size = PictureHeader.SizeOf(bytes)
            ?? throw new TargetImageException($"The {what} {path} cannot be read: it is no picture whose size can be read (PNG, JPEG, WebP, BMP or TIFF).");
        var image = new EncodedImage(path, what, bytes, size.Width, size.Height);
        image.CheckSize(size.Width, size.Height);
        return image;
    }

    /// <summary>Why the app would refuse a page image, or null when it would index it.</summary>
    public static string? Fault(string path)
    {
        try
        {
            using var grey = Read(path).Decode(ImreadModes.Grayscale);
            return null;
        }
        catch (TargetImageException e)
        {
            return e.Message;
        }
    }
}
