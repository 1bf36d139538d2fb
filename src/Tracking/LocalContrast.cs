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

    /// <summary>A new 8-bit image of <paramref name="grey"/>'s local contrast, 128 where it is flat.</summary>
    public static Mat Of(Mat grey)
    {
        using var mean = new Mat();
        Cv2.Blur(grey, mean, Around);
        var result = new Mat();
        Cv2.AddWeighted(grey, 2, mean, -2, 128, result);
        return result;
    }
}
