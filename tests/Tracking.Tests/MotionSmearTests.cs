using OpenCvSharp;

namespace PageLife.Tracking.Tests;

/// <summary>
/// The smear of a moving page (the measure's painted page, the renderer's fast moves) against a general filter with
/// the same line as its kernel: the rendered sequences and the measure must not change with how the smear is summed.
/// </summary>
public sealed class MotionSmearTests
{
    public static TheoryData<int, int, int, double, double> Cases() => new()
    {
        // width, height, channels, length (pixels), angle (radians)
        { 96, 120, 1, 2.5, 0.4 },
        { 96, 120, 1, 7, -1.2 },
        { 160, 90, 1, 12.9, 0.0 },
        { 200, 260, 1, 13.2, 2.2 },
        { 200, 260, 1, 21.7, -2.9 },
        { 64, 48, 1, 40, 1.571 },
        { 320, 240, 3, 9, 0.8 },
        { 320, 240, 3, 25.4, -0.35 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_smear_gives_the_pixels_of_a_filter_along_the_line(int width, int height, int channels, double length, double angle)
    {
        using var image = new Mat(height, width, MatType.CV_8UC(channels));
        Cv2.Randu(image, Scalar.All(0), Scalar.All(256));
        Cv2.GaussianBlur(image, image, new Size(0, 0), 1.2);
        using var expected = image.Clone();
        using (var kernel = LineKernel(length, angle))
            Cv2.Filter2D(expected, expected, -1, kernel);

        MotionSmear.Apply(image, length, angle);

        using var difference = new Mat();
        Cv2.Absdiff(image, expected, difference);
        Assert.Equal(0, Cv2.CountNonZero(difference.Reshape(1)));
    }

    // The line through the middle of a square kernel, each of its pixels weighed alike.
    private static Mat LineKernel(double length, double angle)
    {
        var size = (int)Math.Ceiling(length) | 1;
        var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        var c = size / 2.0;
        var (s, co) = Math.SinCos(angle);
        Cv2.Line(kernel, new Point(c - co * length / 2, c - s * length / 2), new Point(c + co * length / 2, c + s * length / 2), Scalar.All(1));
        kernel.ConvertTo(kernel, -1, 1 / Cv2.Sum(kernel).Val0);
        return kernel;
    }
}
