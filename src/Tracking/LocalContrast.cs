using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// An image by its local contrast: each pixel's difference from the mean around it, doubled, about mid-grey. Light
/// that varies slowly across a page (a highlight's fringe, a lamp's fall-off) leaves it unchanged.
/// </summary>
internal static class LocalContrast
{
    // The neighbourhood's size (a box, pixels).
    private static readonly Size Around = new(13, 13);

    /// <summary>An 8-bit image of <paramref name="grey"/>'s local contrast, 128 where it is flat, written into
    /// <paramref name="result"/>, with <paramref name="mean"/> to work in.</summary>
    public static void Into(Mat grey, Mat result, Mat mean)
    {
        Cv2.Blur(grey, mean, Around);
        Cv2.AddWeighted(grey, 2, mean, -2, 128, result);
    }
}
