using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// An image by its local contrast: each pixel's difference from the mean around it over the spread around it.
/// Light that varies slowly across a page (a highlight's fringe, a lamp's fall-off) leaves it unchanged.
/// </summary>
internal static class LocalContrast
{
    // The neighbourhood's size (a box, pixels), and the spread below which a place counts as flat.
    private static readonly Size Around = new(13, 13);
    private const double Floor = 4;

    /// <summary>A new 8-bit image of <paramref name="grey"/>'s local contrast, 128 where it is flat.</summary>
    public static Mat Of(Mat grey)
    {
        using var f = new Mat();
        grey.ConvertTo(f, MatType.CV_32F);
        using var mean = new Mat();
        Cv2.Blur(f, mean, Around);
        using var detail = new Mat();
        Cv2.Subtract(f, mean, detail);
        using var square = new Mat();
        Cv2.Multiply(detail, detail, square);
        using var spread = new Mat();
        Cv2.Blur(square, spread, Around);
        Cv2.Sqrt(spread, spread);
        Cv2.Add(spread, Scalar.All(Floor), spread);
        using var ratio = new Mat();
        Cv2.Divide(detail, spread, ratio);
        var result = new Mat();
        ratio.ConvertTo(result, MatType.CV_8U, 40, 128);
        return result;
    }
}
