using OpenCvSharp;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>One captured frame: the BGR image the tracker reads and the same image as the picture shown behind the scene.</summary>
internal sealed record CameraFrame(Mat Bgr, Picture Picture) : IDisposable
{
    /// <summary>A frame of a BGR image, with its picture made from it.</summary>
    public static CameraFrame FromBgr(Mat bgr)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        var pixels = new byte[rgba.Width * rgba.Height * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
        return new CameraFrame(bgr, new Picture(bgr.Width, bgr.Height, pixels));
    }

    /// <summary>A frame of a picture, with its BGR image made from it.</summary>
    public static CameraFrame FromPicture(Picture picture)
    {
        using var rgba = Mat.FromPixelData(picture.Height, picture.Width, MatType.CV_8UC4, picture.Pixels);
        var bgr = new Mat();
        Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
        return new CameraFrame(bgr, picture);
    }

    /// <inheritdoc />
    public void Dispose() => Bgr.Dispose();
}
