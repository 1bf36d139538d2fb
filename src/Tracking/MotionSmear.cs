using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>A line-shaped blur, as motion during a camera's exposure gives.</summary>
internal static class MotionSmear
{
    /// <summary>Smears an image in place along a direction (radians from x), over a length in pixels.</summary>
    public static void Apply(Mat image, double length, double angle)
    {
        var size = (int)Math.Ceiling(length) | 1;
        using var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        var c = size / 2.0;
        var (s, co) = Math.SinCos(angle);
        Cv2.Line(kernel, new Point(c - co * length / 2, c - s * length / 2), new Point(c + co * length / 2, c + s * length / 2), Scalar.All(1));
        var sum = Cv2.Sum(kernel).Val0;
        kernel.ConvertTo(kernel, -1, 1 / Math.Max(1, sum));
        Cv2.Filter2D(image, image, -1, kernel);
    }
}
