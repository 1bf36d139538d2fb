using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>A line-shaped blur, as motion during a camera's exposure gives.</summary>
internal static class MotionSmear
{
    /// <summary>Smears an image (8 bits, any channels) in place along a direction (radians from x), over a length in
    /// pixels.</summary>
    public static void Apply(Mat image, double length, double angle)
    {
        var size = (int)Math.Ceiling(length) | 1;
        var taps = Taps(size, length, angle);
        if (taps.Count == 0)
            return;
        // The mean of the image shifted to each pixel of the line: a general filter with the line as its kernel
        // gives the same pixels, but goes through a Fourier transform once the kernel is 13 pixels or more across,
        // which costs a page's region several milliseconds where these few shifted sums take a tenth of that.
        var reach = size / 2;
        using var padded = new Mat();
        Cv2.CopyMakeBorder(image, padded, reach, reach, reach, reach, BorderTypes.Reflect101);
        using var sum = new Mat(image.Size(), MatType.CV_32FC(image.Channels()), Scalar.All(0));
        foreach (var tap in taps)
        {
            using var shifted = new Mat(padded, new Rect(tap.X, tap.Y, image.Width, image.Height));
            Cv2.Accumulate(shifted, sum, null!);
        }
        sum.ConvertTo(image, image.Type(), 1.0 / taps.Count);
    }

    // The pixels of the line through the middle of a kernel of this size.
    private static List<Point> Taps(int size, double length, double angle)
    {
        using var kernel = new Mat(size, size, MatType.CV_8UC1, Scalar.All(0));
        var c = size / 2.0;
        var (s, co) = Math.SinCos(angle);
        Cv2.Line(kernel, new Point(c - co * length / 2, c - s * length / 2), new Point(c + co * length / 2, c + s * length / 2), Scalar.All(1));
        var taps = new List<Point>();
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                if (kernel.At<byte>(y, x) != 0)
                    taps.Add(new Point(x, y));
        return taps;
    }
}
