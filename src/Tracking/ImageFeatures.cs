using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Everything found on one page image before it is compared with the other pages: its size, every feature (position
/// in the image's pixels, 32-byte descriptor, and how large a patch of the image it describes, also in the image's
/// pixels) and the points flow follows. This is what the disk cache keeps.
/// </summary>
internal sealed record ImageFeatures(int Width, int Height, Point2f[] Points, byte[] Descriptors, Point2f[] TrackPoints, float[]? Sizes = null)
{
    public const int DescriptorBytes = 32;

    // Besides the page as printed, features are taken from views of it squashed to half along four directions: how
    // the page looks tilted by 60° toward each. Binary features are not made for such foreshortening, so without
    // these a steeply tilted page is not found. Views at 0.4 and 0.25 size add the features of a page seen from afar,
    // below the smallest scales of the full view's own pyramid, and the same small views out of focus (at 0.4, from a
    // slight blur to a strong one) the features a blurred camera still sees: a plain page or a photograph keeps few
    // sharp corners then, and those it keeps are found only among corners as soft as themselves.
    private static readonly (double Direction, double Squash, double Size, double Blur)[] Views =
    [
        (0, 1, 1, 0), (90, 0.5, 1, 0), (0, 0.5, 1, 0), (45, 0.5, 1, 0), (135, 0.5, 1, 0),
        (0, 1, 0.4, 0), (0, 1, 0.25, 0), (0, 1, 0.4, 2.5), (0, 1, 0.3, 1.8), (0, 1, 0.25, 1.2), (0, 1, 0.4, 2.0), (0, 1, 0.4, 3.0),
    ];

    public int Count => Points.Length;

    /// <summary>Each feature's patch size, zero where it is not known.</summary>
    public float SizeOf(int feature) => Sizes is { } sizes && feature < sizes.Length ? sizes[feature] : 0;

    /// <summary>The most features the settings can find on a page: the page as printed and every other view.</summary>
    public static int MaxCount(TrackerSettings settings) => settings.TargetFeatures + (Views.Length - 1) * (settings.TargetFeatures / 2);


    /// <summary>Finds the features of a grey page image, scaled to the settings' working size first.</summary>
    public static ImageFeatures Compute(Mat grey, TrackerSettings settings)
    {
        var scale = Math.Min(1.0, settings.TargetImageSize / (double)Math.Max(grey.Width, grey.Height));
        using var work = new Mat();
        Cv2.Resize(grey, work, new Size(), scale, scale, InterpolationFlags.Area);
        var points = new List<Point2f>();
        var sizes = new List<float>();
        var descriptors = new List<byte>();
        foreach (var (direction, squash, size, blur) in Views)
        {
            var count = squash == 1 && size == 1 ? settings.TargetFeatures : settings.TargetFeatures / 2;
            foreach (var (point, patch, descriptor) in InView(work, direction, squash, size, blur, count))
            {
                points.Add(new Point2f((float)(point.X / scale), (float)(point.Y / scale)));
                sizes.Add((float)(patch / scale));
                descriptors.AddRange(descriptor);
            }
        }
        var track = SpreadCorners(work, settings.TrackPoints).Select(c => new Point2f((float)(c.X / scale), (float)(c.Y / scale))).ToArray();
        return new ImageFeatures(grey.Width, grey.Height, points.ToArray(), descriptors.ToArray(), track, sizes.ToArray());
    }

    // The best corners of each cell of a grid over the page, so that flow has points everywhere and a hand over one
    // part leaves enough elsewhere.
    private static List<Point2f> SpreadCorners(Mat image, int count)
    {
        const int columns = 4, rows = 6;
        var perCell = Math.Max(1, count / (columns * rows));
        var corners = new List<Point2f>();
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                var cell = new Rect(c * image.Width / columns, r * image.Height / rows, image.Width / columns, image.Height / rows);
                using var part = new Mat(image, cell);
                foreach (var p in Cv2.GoodFeaturesToTrack(part, perCell, 0.02, 8, null!, 5, false, 0.04))
                    corners.Add(new Point2f(p.X + cell.X, p.Y + cell.Y));
            }
        return corners;
    }

    // Features of the image squashed along a direction, with their positions and patch sizes taken back to the image
    // (a squashed view's patch by the view's scale across the squash, the larger).
    private static List<(Point2f Point, float Size, byte[] Descriptor)> InView(Mat image, double direction, double squash, double size, double blur, int count)
    {
        var a = Squash(direction, squash).Select(v => v * size).ToArray();
        Point2f[] corners = [new(0, 0), new(image.Width, 0), new(image.Width, image.Height), new(0, image.Height)];
        var moved = corners.Select(c => Affine(a, c)).ToArray();
        var minX = moved.Min(p => p.X);
        var minY = moved.Min(p => p.Y);
        a[2] -= minX;
        a[5] -= minY;
        var viewSize = new Size((int)Math.Ceiling(moved.Max(p => p.X) - minX), (int)Math.Ceiling(moved.Max(p => p.Y) - minY));
        using var map = new Mat(2, 3, MatType.CV_64FC1);
        map.SetArray(a);
        using var view = new Mat();
        using var inside = new Mat();
        using var all = new Mat(image.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpAffine(image, view, map, viewSize, InterpolationFlags.Area, BorderTypes.Replicate);
        Cv2.WarpAffine(all, inside, map, viewSize, InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        if (blur > 0)
            Cv2.GaussianBlur(view, view, new Size(0, 0), blur);
        // No features on the made-up edge of a squashed view.
        Cv2.Erode(inside, inside, null, iterations: squash == 1 ? 0 : 6);
        using var orb = Orb.Create(count, fastThreshold: blur > 0 ? Orb.SoftFastThreshold : Orb.FastThreshold);
        using var descriptors = new Mat();
        orb.DetectAndCompute(view, inside, out var keyPoints, descriptors);
        var found = new List<(Point2f, float, byte[])>(keyPoints.Length);
        if (keyPoints.Length == 0)
            return found;
        descriptors.GetArray(out byte[] bytes);
        var back = Invert(a);
        for (var i = 0; i < keyPoints.Length; i++)
            found.Add((Affine(back, keyPoints[i].Pt), (float)(keyPoints[i].Size / size), bytes.AsSpan(i * DescriptorBytes, DescriptorBytes).ToArray()));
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
