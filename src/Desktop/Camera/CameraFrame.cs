using OpenCvSharp;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// One captured frame: the BGR image the tracker reads and the same image as the picture shown behind the scene. A frame
/// whose BGR image is its source's, filled again for the next frame, leaves it to the source.
/// </summary>
internal sealed record CameraFrame(Mat Bgr, Picture Picture, bool OwnsBgr = true) : IDisposable
{
    /// <summary>
    /// A frame of its source's BGR image (filled again for the next frame, so the frame does not own it), with its
    /// picture made from it through the source's <paramref name="rgba"/> image, used again while its size holds.
    /// </summary>
    public static CameraFrame FromBgr(Mat bgr, Mat rgba)
    {
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        var pixels = new byte[rgba.Width * rgba.Height * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
        return new CameraFrame(bgr, new Picture(bgr.Width, bgr.Height, pixels), OwnsBgr: false);
    }

    /// <summary>
    /// A frame of a picture, with its BGR image made from it: into a new image, or into the caller's, used again while its
    /// size holds (the frame then does not own it).
    /// </summary>
    public static CameraFrame FromPicture(Picture picture, Mat? into = null)
    {
        using var rgba = Mat.FromPixelData(picture.Height, picture.Width, MatType.CV_8UC4, picture.Pixels);
        var bgr = into ?? new Mat();
        Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
        return new CameraFrame(bgr, picture, OwnsBgr: into is null);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (OwnsBgr)
            Bgr.Dispose();
    }
}
