using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Readies a grey image for finding features in it. A dim or washed-out image is stretched to the full range:
/// features are found where grey levels differ by a fixed amount, which a page in dim light does not reach; the
/// stretch keeps the order of grey levels, so descriptors stay those of the page in good light. A noisy image (a
/// webcam in poor light) is then smoothed a little, or its features are the noise's.
/// </summary>
internal static class WorkingImage
{
    // Images whose middle 98% of grey levels spans at least this are left as they are.
    private const int EnoughRange = 160;
    // Estimated noise (grey levels) from which the image is smoothed.
    private const double Noisy = 5;

    /// <summary>A region of a grey frame at a scale, readied, into <paramref name="work"/>.</summary>
    public static void Take(Mat grey, Rect region, double scale, Mat work)
    {
        using var part = new Mat(grey, region);
        // Readied before it is enlarged, so that noise is judged at the camera's own pixels.
        if (scale > 1)
        {
            using var native = part.Clone();
            Prepare(native);
            Cv2.Resize(native, work, new Size(), scale, scale, InterpolationFlags.Linear);
            return;
        }
        if (Math.Abs(scale - 1) < 1e-9)
            part.CopyTo(work);
        else
            Cv2.Resize(part, work, new Size(), scale, scale, InterpolationFlags.Area);
        Prepare(work);
    }

    public static void Prepare(Mat grey)
    {
        Stretch(grey);
        var noise = Noise(grey);
        // Lightly: a stronger blur takes a plain page's few soft corners with the noise.
        if (noise >= Noisy)
            Cv2.GaussianBlur(grey, grey, new Size(0, 0), Math.Min(2.0, 0.05 * noise + 0.2));
    }

    // The grey levels' spread is read from every fourth pixel each way: as good a count, at a sixteenth of the work.
    private static void Stretch(Mat grey)
    {
        using var sample = new Mat();
        Cv2.Resize(grey, sample, new Size(Math.Max(1, grey.Width / 4), Math.Max(1, grey.Height / 4)), 0, 0, InterpolationFlags.Nearest);
        var counts = Histogram(sample);
        var total = sample.Width * (double)sample.Height;
        var (low, high) = (Level(counts, total * 0.01), Level(counts, total * 0.99));
        if (high - low >= EnoughRange || high <= low)
            return;
        var gain = 220.0 / (high - low);
        grey.ConvertTo(grey, -1, gain, 18 - gain * low);
    }

    // The spread of sensor noise: most of an image is smooth at the scale of a pixel, so the median difference from
    // a 3x3 average is the noise's (about 0.63 of its standard deviation). Read in the middle of the image, which a
    // third of it each way shows well enough.
    private static double Noise(Mat grey)
    {
        var middle = new Rect(grey.Width / 3, grey.Height / 3, Math.Max(3, grey.Width / 3), Math.Max(3, grey.Height / 3))
            .Intersect(new Rect(0, 0, grey.Width, grey.Height));
        using var part = new Mat(grey, middle);
        using var smooth = new Mat();
        Cv2.Blur(part, smooth, new Size(3, 3));
        using var difference = new Mat();
        Cv2.Absdiff(part, smooth, difference);
        return Level(Histogram(difference), middle.Width * (double)middle.Height * 0.5) / 0.63;
    }

    private static float[] Histogram(Mat grey)
    {
        using var histogram = new Mat();
        Cv2.CalcHist([grey], [0], null, histogram, 1, [256], [new Rangef(0, 256)]);
        histogram.GetArray(out float[] counts);
        return counts;
    }

    // The grey level below which this many pixels lie.
    private static int Level(float[] counts, double below)
    {
        double sum = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            sum += counts[i];
            if (sum >= below)
                return i;
        }
        return counts.Length - 1;
    }
}
