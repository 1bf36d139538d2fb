/*
 * Describes the test sequences as functions from a frame number to a Shot, and paints a Shot into
 * a picture together with the true corners of its pages. TrackingBench asks a scene for ShotAt(t)
 * and passes the result to Render, which works on a copy of the background. Render draws the pages
 * first and then applies the disturbances in a fixed order: occluder, blur, lighting, noise, JPEG.
 * A Shot holds no state between frames, so a frame depends only on its arguments and can be
 * painted again alike.
 */
using OpenCvSharp;
using PageLife.Tracking;

namespace PageLife.Bench;

/// <summary>One moment of a synthetic sequence: which pages lie where, and what the camera does to the picture.</summary>
internal sealed record Shot(IReadOnlyList<(int Page, PagePlacement At)> Pages)
{
    /// <summary>
    /// Only the sign is read: below 0 no look-alike is drawn, and from 0 up the one picture handed
    /// to Render is.
    /// </summary>
    public int LookAlike { get; init; } = -1;
    public PagePlacement LookAlikeAt { get; init; }
    /// <summary>
    /// In pixels of a 640 wide frame; Render scales it to the real width and skips lengths under 2.
    /// </summary>
    public double BlurLength { get; init; }
    public double BlurAngle { get; init; }
    /// <summary>
    /// Standard deviation in grey levels, so a shot has slight noise unless it sets 0.
    /// </summary>
    public double Noise { get; init; } = 2;
    /// <summary>
    /// JPEG quality; 0 leaves the compression out.
    /// </summary>
    public int Jpeg { get; init; }
    public double Gain { get; init; } = 1;
    public double Offset { get; init; }
    /// <summary>
    /// Left, top, width and height as shares of the frame, so the same bar covers the same part at
    /// both sizes.
    /// </summary>
    public (double X, double Y, double W, double H)? Occluder { get; init; }
}

/// <summary>A named synthetic sequence: a shot per frame at 30 frames a second.</summary>
internal sealed record TrackingScene(string Name, int Length, Func<int, Shot> ShotAt, bool Still = false);

/// <summary>The benchmark's sequences, from the demo pages, with every page's true corners known.</summary>
internal static class TrackingScenes
{
    /// <summary>
    /// Degrees. Filling takes it as the angle over the frame's height, with the page 1 wide and
    /// 1131/800 high: a share of 0.7 gives 1.414 / (0.7 * 2 * tan 30°) = 1.75 as distance.
    /// </summary>
    public const double Fov = 60;

    // Distance at which a page's height fills a share of the frame's height.
    private static float Filling(double share) => (float)(1131.0 / 800 / (share * 2 * Math.Tan(Fov * Math.PI / 360)));

    private static Shot One(int page, PagePlacement at) => new([(page, at)]);

    /// <summary>
    /// Sine terms let a movement start and end gently: 70 * sin(π * t / 150) climbs from 0 to 70
    /// degrees at t = 75 and falls again. In the motion blur scene the position follows a sine and
    /// the blur length its cosine, so blur is longest where the page moves fastest. Scores are kept
    /// by name, so names must differ.
    /// </summary>
    public static IReadOnlyList<TrackingScene> All { get; } =
    [
        new("tilt 0-70 (page 1)", 150, t => One(1, new(0.02f, 0, Filling(0.7), 70 * MathF.Sin(MathF.PI * t / 150), 5, 10))),
        new("tilt 0-70 sideways (page 3)", 150, t => One(3, new(0, 0.02f, Filling(0.65), 8, 70 * MathF.Sin(MathF.PI * t / 150), -5))),
        new("tilt 0-70 (page 5)", 150, t => One(5, new(-0.03f, 0.02f, Filling(0.75), 70 * MathF.Sin(MathF.PI * t / 150), -10, 30))),
        new("in-plane rotation (page 2)", 120, t => One(2, new(0, 0, Filling(0.6), 20, 0, 360f * t / 120))),
        new("distance 10-90% (page 4)", 120, t => One(4, new(0, 0, Filling(0.1 + 0.8 * t / 119.0), 15, 0, 0))),
        new("motion blur (page 6)", 90, t => One(6, new(0.35f * MathF.Sin(2 * MathF.PI * t / 45), 0, Filling(0.6), 15)) with
        {
            BlurLength = 14 * Math.Abs(Math.Cos(2 * Math.PI * t / 45)), BlurAngle = 0,
        }),
        new("noise (page 1)", 90, t => One(1, new(0.1f * MathF.Sin(t / 15f), 0, Filling(0.6), 25)) with { Noise = 12 }),
        new("JPEG q20 (page 2)", 90, t => One(2, new(0.1f * MathF.Sin(t / 15f), 0.05f, Filling(0.6), 25, 0, 5)) with { Jpeg = 20 }),
        new("lighting (page 3)", 90, t => One(3, new(0, 0, Filling(0.65), 20, 0, -5)) with
        {
            Gain = 0.95 + 0.45 * Math.Sin(2 * Math.PI * t / 40), Offset = 25 * Math.Sin(2 * Math.PI * t / 27),
        }),
        new("occlusion, a third of the page (page 4)", 90, t => One(4, new(0, 0, Filling(0.7), 15)) with
        {
            Occluder = (0.2 + 0.5 * t / 90.0, 0.25, 0.12, 0.7),
        }),
        new("leaving and coming back (page 5)", 150, t => One(5, new(1.7f * MathF.Pow(MathF.Sin(MathF.PI * t / 150), 2), 0, Filling(0.6), 20))),
        new("two pages (2 and 6)", 90, t => new([
            (2, new(-0.62f + 0.05f * MathF.Sin(t / 10f), 0, 2.9f, 20, 0, 4)),
            (6, new(0.62f, 0.03f * MathF.Sin(t / 8f), 2.9f, 20, 0, -4))])),
        new("not a target (look-alike page)", 90, t => new Shot([]) { LookAlike = 7, LookAlikeAt = new(0.05f * MathF.Sin(t / 9f), 0, Filling(0.7), 20) }),
        new("still (page 6)", 90, _ => One(6, new(0.01f, -0.02f, Filling(0.65), 25, 5, 3)), Still: true),
        new("fast pan (page 3)", 60, t =>
        {
            // Two passes of 30 frames, each from -1.3 to 1.3; at t = 30 the page jumps back to the
            // start.
            var x = -1.3f + 2.6f * (t % 30) / 29f;
            return One(3, new(x, 0, Filling(0.55), 15)) with { BlurLength = 10, BlurAngle = 0 };
        }),
    ];

    /// <summary>Paints a shot; the truth is each target page in view, with the share of it in view.</summary>
    public static (Mat Frame, List<(string Name, Point2f[] Corners, double Tilt, double InView)> Truth) Render(
        Shot shot, int width, int height, Mat[] pages, Mat lookAlike, int seed, Mat background)
    {
        // A copy, because the caller uses one background for the whole scene. The caller must
        // dispose the returned frame.
        var frame = background.Clone();
        var truth = new List<(string, Point2f[], double, double)>();
        foreach (var (page, at) in shot.Pages)
        {
            var corners = SyntheticView.Corners(at, 1131.0 / 800, width, height, Fov);
            SyntheticView.Draw(frame, pages[page - 1], corners);
            // Measured from the geometry alone: what the occluder hides still counts as in view,
            // and corners outside the frame keep their true positions.
            var inView = ShareInView(corners, width, height);
            if (inView > 0)
                truth.Add(($"page-{page}", corners, ViewAngle(at), inView));
        }
        // Left out of the truth, so a tracker that reports a page here is counted as wrong.
        if (shot.LookAlike >= 0)
            SyntheticView.Draw(frame, lookAlike, SyntheticView.Corners(shot.LookAlikeAt, lookAlike.Height / (double)lookAlike.Width, width, height, Fov));
        if (shot.Occluder is { } o)
            Cv2.Rectangle(frame, new Rect((int)(o.X * width), (int)(o.Y * height), (int)(o.W * width), (int)(o.H * height)), new Scalar(120, 150, 200), -1);
        // Comes after the occluder, so its edges blur too. Length 10 becomes 20 pixels at 1280
        // wide, the same share of the picture.
        if (shot.BlurLength >= 2)
            Blur(frame, shot.BlurLength * width / 640.0, shot.BlurAngle);
        // Each value becomes value * gain + offset, cut to 0-255: 200 at gain 1.4 and offset 0
        // ends at 255. Noise comes later, so the gain doesn't amplify it.
        if (shot.Gain != 1 || shot.Offset != 0)
            frame.ConvertTo(frame, -1, shot.Gain, shot.Offset);
        if (shot.Noise > 0)
        {
            // Signed 16-bit values keep the negative half of the noise and sums above 255; the
            // conversion back to 8 bits cuts to 0-255 only at the end.
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            new RNG((ulong)seed).Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(shot.Noise));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
        // Last, so the compression acts on the noisy picture, as it would on a camera's stream.
        if (shot.Jpeg > 0)
        {
            Cv2.ImEncode(".jpg", frame, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, shot.Jpeg));
            using var decoded = Cv2.ImDecode(bytes, ImreadModes.Color);
            decoded.CopyTo(frame);
        }
        return (frame, truth);
    }

    // Angle between the page's normal and the line of sight, from the placement's tilt and lean.
    private static double ViewAngle(PagePlacement at) =>
        Math.Acos(Math.Cos(at.Tilt * Math.PI / 180) * Math.Cos(at.Lean * Math.PI / 180)) * 180 / Math.PI;

    /// <summary>
    /// Area of the page inside the frame over its whole area: a page half outside gives 0.5. The
    /// corners must form a convex outline in order. A page seen edge-on has no area and gives 0
    /// instead of a division by zero.
    /// </summary>
    private static double ShareInView(Point2f[] corners, int width, int height)
    {
        Point2f[] frame = [new(0, 0), new(width, 0), new(width, height), new(0, height)];
        var area = Math.Abs(Cv2.ContourArea(corners));
        return area <= 0 ? 0 : Cv2.IntersectConvexConvex(corners, frame, out _) / area;
    }

    private static void Blur(Mat frame, double length, double angle)
    {
        // Setting the lowest bit makes the size odd, so the kernel has a middle pixel: length 14
        // gives 15, with the middle at 7.
        var size = (int)Math.Ceiling(length) | 1;
        using var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        var c = size / 2;
        var (s, co) = Math.SinCos(angle * Math.PI / 180);
        Cv2.Line(kernel, new Point(c - co * length / 2, c - s * length / 2), new Point(c + co * length / 2, c + s * length / 2), Scalar.All(1), 1);
        // Dividing by the number of pixels on the line keeps the brightness: length 14 at angle 0
        // draws 15 ones, each of which becomes 1/15.
        var sum = Cv2.Sum(kernel).Val0;
        kernel.ConvertTo(kernel, -1, 1 / Math.Max(1, sum));
        Cv2.Filter2D(frame, frame, -1, kernel);
    }
}
