using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Renders a shot of pages into a camera frame under the shot's effects, and says where each page truly is: the
/// picture a reader's webcam would take of a page held, moved, lit badly or covered, with its true corners.
/// Repeats exactly for the same shot and seed.
/// </summary>
public static class ConditionRenderer
{
    private static readonly Scalar Skin = new(125, 155, 205);

    /// <summary>
    /// Paints the shot over a copy of <paramref name="background"/> (BGR, its size is the frame's) with a pinhole of
    /// <paramref name="fovDegrees"/> vertical field of view; <paramref name="images"/> are the page images (BGR) the
    /// shot's pages name.
    /// </summary>
    public static RenderedFrame Render(ConditionShot shot, IReadOnlyList<Mat> images, Mat background, double fovDegrees, int seed)
    {
        var (width, height) = (background.Width, background.Height);
        var frame = background.Clone();
        var truth = new List<PageTruth>();
        Point2f[]? first = null;
        foreach (var (image, at) in shot.Pages)
        {
            var page = images[image];
            var corners = SyntheticView.Corners(at, page.Height / (double)page.Width, width, height, fovDegrees);
            first ??= corners;
            SyntheticView.Draw(frame, page, corners);
            var inView = ShareInView(corners, width, height);
            if (inView > 0)
                truth.Add(new PageTruth(image, corners, inView, ViewAngle(at)));
        }
        var effects = shot.Effects;
        var scale = height / 480.0;
        if (effects.Thumb is { } thumb && first is not null)
            DrawThumb(frame, first, thumb);
        if (effects.Cover is { } box)
            Cv2.Rectangle(frame, new Rect((int)(box.X * width), (int)(box.Y * height), (int)(box.Width * width), (int)(box.Height * height)), new Scalar(120, 150, 200), -1);
        if (effects.Glare is { } glare)
            AddGlare(frame, glare);
        if (effects.Defocus > 0)
            Cv2.GaussianBlur(frame, frame, new Size(), effects.Defocus * scale);
        if (effects.MotionBlur * scale >= 2)
            MotionSmear.Apply(frame, effects.MotionBlur * scale, effects.MotionAngle * Math.PI / 180);
        if (effects.Gain != 1 || effects.Offset != 0)
            frame.ConvertTo(frame, -1, effects.Gain, effects.Offset);
        if (effects.Noise > 0)
            AddNoise(frame, effects.Noise, seed);
        if (effects.Jpeg > 0)
        {
            Cv2.ImEncode(".jpg", frame, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, effects.Jpeg));
            using var decoded = Cv2.ImDecode(bytes, ImreadModes.Color);
            decoded.CopyTo(frame);
        }
        return new RenderedFrame(frame, truth);
    }

    /// <summary>The share of a quad's area inside a frame of this size.</summary>
    public static double ShareInView(Point2f[] corners, int width, int height)
    {
        Point2f[] frame = [new(0, 0), new(width, 0), new(width, height), new(0, height)];
        var area = Math.Abs(QuadCheck.Area(corners));
        if (area <= 0 || !IsConvex(corners))
            return 0;
        return Cv2.IntersectConvexConvex(corners, frame, out _) / area;
    }

    // Angle between the page's normal and the line of sight, from the placement's tilt and lean.
    private static double ViewAngle(PagePlacement at) =>
        Math.Acos(Math.Cos(at.Tilt * Math.PI / 180) * Math.Cos(at.Lean * Math.PI / 180)) * 180 / Math.PI;

    private static bool IsConvex(Point2f[] q)
    {
        for (var i = 0; i < 4; i++)
        {
            var (a, b, c) = (q[i], q[(i + 1) % 4], q[(i + 2) % 4]);
            if ((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X) <= 0)
                return false;
        }
        return true;
    }

    // An oval in the page's own plane, so it lies on the page as the page is seen, shaded a little toward its rim.
    private static void DrawThumb(Mat frame, Point2f[] pageCorners, ThumbCover thumb)
    {
        Point2f[] unit = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        using var h = Cv2.GetPerspectiveTransform(unit, pageCorners);
        var m = Homography.FromMat(h);
        var aspect = Length(pageCorners[0], pageCorners[3]) / Math.Max(1e-6, Length(pageCorners[0], pageCorners[1]));
        var (s, c) = Math.SinCos(thumb.Angle * Math.PI / 180);
        foreach (var (shrink, shade) in new[] { (1.0, 0.8), (0.8, 0.92), (0.55, 1.0) })
        {
            var outline = new Point[48];
            for (var i = 0; i < outline.Length; i++)
            {
                var (ps, pc) = Math.SinCos(2 * Math.PI * i / outline.Length);
                // Half as wide as long, in page widths; the page's height share is its width share over its aspect.
                var x = shrink * thumb.Size * 0.25 * pc;
                var y = shrink * thumb.Size * 0.5 * ps;
                var u = thumb.U + c * x - s * y;
                var v = thumb.V + (s * x + c * y) / Math.Max(0.1, aspect);
                var p = Homography.Apply(m, new Point2f((float)u, (float)v));
                outline[i] = new Point(p.X, p.Y);
            }
            Cv2.FillPoly(frame, [outline], new Scalar(Skin.Val0 * shade, Skin.Val1 * shade, Skin.Val2 * shade), LineTypes.AntiAlias);
        }
    }

    private static double Length(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    // Light added by a highlight falling off as a Gaussian; its core clips to white as a camera's sensor does.
    private static void AddGlare(Mat frame, GlareSpot glare)
    {
        var sigma = glare.Radius * frame.Height / 2;
        if (sigma <= 0.5 || glare.Strength <= 0)
            return;
        using var light = new Mat(frame.Size(), MatType.CV_32FC1, Scalar.All(0));
        Cv2.Circle(light, new Point(glare.X * frame.Width, glare.Y * frame.Height), 1, Scalar.All(1), -1);
        var size = ((int)Math.Ceiling(sigma * 6)) | 1;
        Cv2.GaussianBlur(light, light, new Size(size, size), sigma);
        Cv2.MinMaxLoc(light, out _, out double peak);
        using var spot = new Mat();
        light.ConvertTo(spot, MatType.CV_32FC1, 400 * glare.Strength / Math.Max(1e-9, peak));
        using var spots = new Mat();
        Cv2.Merge([spot, spot, spot], spots);
        using var wide = new Mat();
        frame.ConvertTo(wide, MatType.CV_32FC3);
        Cv2.Add(wide, spots, wide);
        wide.ConvertTo(frame, MatType.CV_8UC3);
    }

    private static void AddNoise(Mat frame, double sigma, int seed)
    {
        using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
        new RNG((ulong)seed).Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(sigma));
        using var wide = new Mat();
        frame.ConvertTo(wide, MatType.CV_16SC3);
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(frame, MatType.CV_8UC3);
    }
}
