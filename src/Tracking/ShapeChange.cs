using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// How much a page's outline changed between two placements beyond a turn and a shift: the largest distance of a
/// corner from where the best such motion of the first outline puts it. Between one frame and the next, a page held
/// in a hand grows or changes shape by little more than it did the frame before (and the first placement is where
/// that motion took it); a homography fitted to points on one part of a plain page can swing its far corners off the
/// page.
/// </summary>
internal static class ShapeChange
{
    public static double Between(Point2f[] from, Point2f[] to)
    {
        var (fx, fy) = Centre(from);
        var (tx, ty) = Centre(to);
        // The turn that best takes the first outline to the second about their centres (as complex numbers, the
        // direction of sum(conj(z) w)).
        double re = 0, im = 0;
        for (var i = 0; i < from.Length; i++)
        {
            var (zx, zy) = (from[i].X - fx, from[i].Y - fy);
            var (wx, wy) = (to[i].X - tx, to[i].Y - ty);
            re += zx * wx + zy * wy;
            im += zx * wy - zy * wx;
        }
        var norm = Math.Sqrt(re * re + im * im);
        if (norm <= 0)
            return double.PositiveInfinity;
        (re, im) = (re / norm, im / norm);
        var worst = 0.0;
        for (var i = 0; i < from.Length; i++)
        {
            var (zx, zy) = (from[i].X - fx, from[i].Y - fy);
            var dx = to[i].X - tx - (re * zx - im * zy);
            var dy = to[i].Y - ty - (re * zy + im * zx);
            worst = Math.Max(worst, Math.Sqrt(dx * dx + dy * dy));
        }
        return worst;
    }

    private static (double X, double Y) Centre(Point2f[] corners) => (corners.Average(c => c.X), corners.Average(c => c.Y));
}
