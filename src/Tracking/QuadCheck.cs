using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Whether four projected page corners can be a real view of a flat page: convex, not folded over, not vanishingly
/// small, not absurdly stretched, and not flung far outside the frame.
/// </summary>
internal static class QuadCheck
{
    // The area of a page 48 pixels square.
    private const double MinPagePixels = 48 * 48;

    public static bool IsSane(IReadOnlyList<Point2f> q, int frameWidth, int frameHeight, double pageAspect)
    {
        // All turns the same way (clockwise in image coordinates for TL, TR, BR, BL): convex and not mirrored.
        for (var i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var c = q[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross <= 0)
                return false;
        }
        var area = Math.Abs(Area(q));
        var frameArea = (double)frameWidth * frameHeight;
        // Not vanishingly small: a share of a small frame, or in a large one a page still a few dozen pixels across.
        if (area < Math.Min(frameArea * 0.004, MinPagePixels) || area > frameArea * 40)
            return false;
        // Opposite sides may differ by perspective, but not beyond what a steep tilt gives.
        var top = Length(q[0], q[1]);
        var right = Length(q[1], q[2]);
        var bottom = Length(q[2], q[3]);
        var left = Length(q[3], q[0]);
        if (Ratio(top, bottom) > 8 || Ratio(left, right) > 8)
            return false;
        var seenAspect = (left + right) / Math.Max(1e-6, top + bottom);
        var stretch = seenAspect / pageAspect;
        if (stretch is > 6 or < 1 / 6.0)
            return false;
        var span = Math.Max(frameWidth, frameHeight) * 4f;
        return q.All(p => p.X > -span && p.X < frameWidth + span && p.Y > -span && p.Y < frameHeight + span);
    }

    public static double Area(IReadOnlyList<Point2f> q)
    {
        double sum = 0;
        for (var i = 0; i < q.Count; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % q.Count];
            sum += a.X * (double)b.Y - b.X * (double)a.Y;
        }
        return sum / 2;
    }

    private static double Length(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private static double Ratio(double a, double b) => Math.Max(a, b) / Math.Max(1e-6, Math.Min(a, b));
}
