using OpenCvSharp;
using PageLife.Tracking;

namespace PageLife.TestSupport;

/// <summary>How far a reported page lies from where it truly is, in pixels of the frame.</summary>
public static class PlacementError
{
    /// <summary>The largest distance between a true corner and the reported one.</summary>
    public static double Corners(Point2f[] truth, Point2f[] seen) =>
        truth.Zip(seen, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Max();

    /// <summary>The distance at the worst of a grid of the page's points that are in the frame: how far a canvas drawn
    /// on the reported page would be off the true one.</summary>
    public static double Visible(Point2f[] truth, Point2f[] seen, int width, int height)
    {
        Point2f[] unit = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        using var trueMap = Cv2.GetPerspectiveTransform(unit, truth);
        using var seenMap = Cv2.GetPerspectiveTransform(unit, seen);
        var (t, s) = (Homography.FromMat(trueMap), Homography.FromMat(seenMap));
        var worst = 0.0;
        const int steps = 8;
        for (var i = 0; i <= steps; i++)
            for (var j = 0; j <= steps; j++)
            {
                var p = new Point2f(i / (float)steps, j / (float)steps);
                var a = Homography.Apply(t, p);
                if (a.X < 0 || a.Y < 0 || a.X >= width || a.Y >= height)
                    continue;
                var b = Homography.Apply(s, p);
                worst = Math.Max(worst, Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y)));
            }
        return worst;
    }
}
