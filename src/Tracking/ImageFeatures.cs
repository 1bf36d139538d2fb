using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Everything found on one page image before it is compared with the other pages: its size, every feature (position
/// in the image's pixels, 32-byte descriptor) and the points flow follows. This is what the disk cache keeps.
/// </summary>
internal sealed record ImageFeatures(int Width, int Height, Point2f[] Points, byte[] Descriptors, Point2f[] TrackPoints)
{
    public const int DescriptorBytes = 32;

    // Besides the page as printed, features are taken from views of it squashed to half along four directions: how
    // the page looks tilted by 60° toward each. Binary features are not made for such foreshortening, so without
    // these a steeply tilted page is not found.
    private static readonly (double Direction, double Squash)[] Views = [(0, 1), (90, 0.5), (0, 0.5), (45, 0.5), (135, 0.5)];

    public int Count => Points.Length;

    /// <summary>Finds the features of a grey page image, scaled to the settings' working size first.</summary>
    public static ImageFeatures Compute(Mat grey, TrackerSettings settings)
    {
        var scale = Math.Min(1.0, settings.TargetImageSize / (double)Math.Max(grey.Width, grey.Height));
        using var work = new Mat();
        Cv2.Resize(grey, work, new Size(), scale, scale, InterpolationFlags.Area);
        var points = new List<Point2f>();
        var descriptors = new List<byte>();
        foreach (var (direction, squash) in Views)
        {
            var count = squash == 1 ? settings.TargetFeatures : settings.TargetFeatures / 2;
            foreach (var (point, descriptor) in InView(work, direction, squash, count))
            {
                points.Add(new Point2f((float)(point.X / scale), (float)(point.Y / scale)));
                descriptors.AddRange(descriptor);
            }
        }
        var corners = Cv2.GoodFeaturesToTrack(work, settings.TrackPoints, 0.01, 8, null!, 5, false, 0.04);
        var track = corners.Select(c => new Point2f((float)(c.X / scale), (float)(c.Y / scale))).ToArray();
        return new ImageFeatures(grey.Width, grey.Height, points.ToArray(), descriptors.ToArray(), track);
    }

    // Features of the image squashed along a direction, with their positions taken back to the image.
    private static List<(Point2f Point, byte[] Descriptor)> InView(Mat image, double direction, double squash, int count)
    {
        var a = Squash(direction, squash);
        Point2f[] corners = [new(0, 0), new(image.Width, 0), new(image.Width, image.Height), new(0, image.Height)];
        var moved = corners.Select(c => Affine(a, c)).ToArray();
        var minX = moved.Min(p => p.X);
        var minY = moved.Min(p => p.Y);
        a[2] -= minX;
        a[5] -= minY;
        var size = new Size((int)Math.Ceiling(moved.Max(p => p.X) - minX), (int)Math.Ceiling(moved.Max(p => p.Y) - minY));
        using var map = new Mat(2, 3, MatType.CV_64FC1);
        map.SetArray(a);
        using var view = new Mat();
        using var inside = new Mat();
        using var all = new Mat(image.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpAffine(image, view, map, size, InterpolationFlags.Area, BorderTypes.Replicate);
        Cv2.WarpAffine(all, inside, map, size, InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        // No features on the made-up edge of a squashed view.
        Cv2.Erode(inside, inside, null, iterations: squash == 1 ? 0 : 6);
        using var orb = Orb.Create(count);
        using var descriptors = new Mat();
        orb.DetectAndCompute(view, inside, out var keyPoints, descriptors);
        var found = new List<(Point2f, byte[])>(keyPoints.Length);
        if (keyPoints.Length == 0)
            return found;
        descriptors.GetArray(out byte[] bytes);
        var back = Invert(a);
        for (var i = 0; i < keyPoints.Length; i++)
            found.Add((Affine(back, keyPoints[i].Pt), bytes.AsSpan(i * DescriptorBytes, DescriptorBytes).ToArray()));
        return found;
    }

    private static double[] Squash(double direction, double squash)
    {
        var r = direction * Math.PI / 180;
        var (s, c) = Math.SinCos(r);
        // Turn the direction onto y, shrink y, turn back.
        var m00 = c * c + squash * s * s;
        var m01 = c * s - squash * c * s;
        var m11 = s * s + squash * c * c;
        return [m00, m01, 0, m01, m11, 0];
    }

    private static Point2f Affine(double[] a, Point2f p) =>
        new((float)(a[0] * p.X + a[1] * p.Y + a[2]), (float)(a[3] * p.X + a[4] * p.Y + a[5]));

    private static double[] Invert(double[] a)
    {
        var det = a[0] * a[4] - a[1] * a[3];
        var i00 = a[4] / det;
        var i01 = -a[1] / det;
        var i10 = -a[3] / det;
        var i11 = a[0] / det;
        return [i00, i01, -(i00 * a[2] + i01 * a[5]), i10, i11, -(i10 * a[2] + i11 * a[5])];
    }
}
