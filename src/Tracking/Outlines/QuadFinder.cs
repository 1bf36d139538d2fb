using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Four-sided convex outlines in a grey image: the regions its edges enclose, each taken as its convex hull and kept
/// where four corners describe the hull well. A page's paper, between its outline and its print, is such a region
/// whatever is printed on it, so a page with few features still shows its outline.
/// </summary>
internal static class QuadFinder
{
    // Canny's hysteresis thresholds on an image stretched to the full range.
    private const double LowEdge = 30, HighEdge = 90;
    // A region must fill this share of the quadrilateral that describes it (an L or a bent strip does not).
    private const double MinSolidity = 0.85;
    // The hull is described by a polygon within this share of its perimeter.
    private const double Tolerance = 0.035;
    // A boundary lies this far from the middle of the edge it follows (the edge is widened by a pixel each way).
    private const float EdgeInset = 1.5f;
    private const int MaxQuads = 40;
    // The grey levels the image is cut at to find light regions.
    private const int FirstLevel = 60, LevelStep = 30;

    /// <summary>
    /// Quadrilaterals at least <paramref name="minSide"/> pixels on their shortest side, corners clockwise in image
    /// terms (the order of a page's top-left, top-right, bottom-right, bottom-left), none touching the image's edge,
    /// largest first.
    /// </summary>
    public static List<Point2f[]> Find(Mat grey, double minSide)
    {
        var quads = new List<(Point2f[] Quad, double Area)>();
        if (grey.Width < 16 || grey.Height < 16)
            return [];
        using var edges = new Mat();
        Cv2.Canny(grey, edges, LowEdge, HighEdge, 3, true);
        using var widen = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(3, 3));
        Cv2.Dilate(edges, edges, widen);
        // Both sides of every edge: a page's outline is the inside of an edge where paper lies between it and the
        // print, and the outside of the edges it forms with print that comes close to it.
        Cv2.FindContours(edges, out var contours, out var hierarchy, RetrievalModes.CComp, ContourApproximationModes.ApproxNone);
        for (var c = 0; c < contours.Length; c++)
            Add(quads, contours[c], grey, minSide, hierarchy[c].Parent >= 0 ? EdgeInset : -EdgeInset);
        // Paper is lighter than most of what lies around it: at some grey level it stands apart from its
        // surroundings, whatever touches its outline and however close its print comes to it.
        using var light = new Mat();
        for (var level = FirstLevel; level < 256; level += LevelStep)
        {
            Cv2.Threshold(grey, light, level, 255, ThresholdTypes.Binary);
            Cv2.FindContours(light, out var blobs, out _, RetrievalModes.External, ContourApproximationModes.ApproxNone);
            foreach (var blob in blobs)
                Add(quads, blob, grey, minSide, 0);
        }
        var kept = new List<(Point2f[] Quad, double Area)>();
        foreach (var quad in quads.OrderByDescending(q => q.Area))
            if (kept.Count < MaxQuads && !kept.Any(k => Same(k.Quad, quad.Quad)))
                kept.Add(quad);
        return kept.Select(q => q.Quad).ToList();
    }

    private static void Add(List<(Point2f[] Quad, double Area)> quads, Point[] contour, Mat grey, double minSide, float inset)
    {
        // Its boundary's pixels go round at least four sides of minSide, diagonal steps counted as one.
        if (contour.Length < 2.8 * minSide)
            return;
        var area = Cv2.ContourArea(contour);
        if (area < minSide * minSide || area > 0.9 * grey.Width * (double)grey.Height)
            return;
        var hull = Cv2.ConvexHull(contour);
        var hullArea = Cv2.ContourArea(hull);
        if (hullArea <= 0 || area < MinSolidity * hullArea)
            return;
        var corners = Cv2.ApproxPolyDP(hull, Tolerance * Cv2.ArcLength(hull, true), true);
        if (corners.Length != 4 || TouchesEdge(corners, grey.Width, grey.Height))
            return;
        var quad = Clockwise(corners.Select(p => new Point2f(p.X, p.Y)).ToArray());
        if (quad is null || ShortestSide(quad) < minSide)
            return;
        // Fitted lines may move a small outline's corners a pixel or two: what is kept must still turn one way.
        var refined = Moved(Fitted(quad, contour) ?? quad, inset);
        quads.Add((Convex(refined) ? refined : quad, area));
    }

    // Two outlines of one thing (at two grey levels, or both sides of its edge).
    private static bool Same(Point2f[] a, Point2f[] b) => Enumerable.Range(0, 4).All(i => Distance(a[i], b[i]) < 1.5f);

    // A region cut by the image's edge is part of something larger, whose corners it does not show.
    private static bool TouchesEdge(Point[] corners, int width, int height) =>
        corners.Any(p => p.X <= 1 || p.Y <= 1 || p.X >= width - 2 || p.Y >= height - 2);

    private static Point2f[]? Clockwise(Point2f[] quad)
    {
        var area = QuadCheck.Area(quad);
        if (Math.Abs(area) < 1)
            return null;
        // Image y points down: a positive signed area runs clockwise on screen, as a page's corners do.
        return area > 0 ? quad : [quad[0], quad[3], quad[2], quad[1]];
    }

    // Each side re-fitted as a line through the boundary points along it, the corners where the lines meet: the
    // polygon's corners are boundary pixels, the lines are sub-pixel.
    private static Point2f[]? Fitted(Point2f[] quad, Point[] contour)
    {
        var lines = new (Point2f Point, Point2f Direction)[4];
        for (var i = 0; i < 4; i++)
        {
            var (a, b) = (quad[i], quad[(i + 1) % 4]);
            var length = Distance(a, b);
            var along = new Point2f((b.X - a.X) / length, (b.Y - a.Y) / length);
            var near = contour.Where(p =>
            {
                var (dx, dy) = (p.X - a.X, p.Y - a.Y);
                var t = dx * along.X + dy * along.Y;
                return t > 0.15 * length && t < 0.85 * length && Math.Abs(dx * along.Y - dy * along.X) < 2;
            }).Select(p => new Point2f(p.X, p.Y)).ToArray();
            if (near.Length < 4)
                return null;
            var line = Cv2.FitLine(near, DistanceTypes.Huber, 0, 0.01, 0.01);
            lines[i] = (new Point2f((float)line.X1, (float)line.Y1), new Point2f((float)line.Vx, (float)line.Vy));
        }
        var fitted = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            if (Meet(lines[(i + 3) % 4], lines[i]) is not { } corner || Distance(corner, quad[i]) > 3)
                return null;
            fitted[i] = corner;
        }
        return fitted;
    }

    private static Point2f? Meet((Point2f Point, Point2f Direction) a, (Point2f Point, Point2f Direction) b)
    {
        var cross = a.Direction.X * b.Direction.Y - a.Direction.Y * b.Direction.X;
        if (Math.Abs(cross) < 0.05)
            return null;
        var t = ((b.Point.X - a.Point.X) * b.Direction.Y - (b.Point.Y - a.Point.Y) * b.Direction.X) / cross;
        return new Point2f(a.Point.X + t * a.Direction.X, a.Point.Y + t * a.Direction.Y);
    }

    // The quadrilateral moved out (or in) to the middle of the edge that bounds it.
    private static Point2f[] Moved(Point2f[] quad, float inset)
    {
        var centre = new Point2f(quad.Average(p => p.X), quad.Average(p => p.Y));
        return quad.Select(p =>
        {
            var (dx, dy) = (p.X - centre.X, p.Y - centre.Y);
            var length = MathF.Max(1e-3f, MathF.Sqrt(dx * dx + dy * dy));
            // A corner moves out along its diagonal by the inset over the sine of half its angle; about 1.4 for a
            // right angle.
            var reach = inset * 1.41f;
            return new Point2f(p.X + dx / length * reach, p.Y + dy / length * reach);
        }).ToArray();
    }

    private static bool Convex(Point2f[] quad) => Enumerable.Range(0, 4).All(i =>
    {
        var (a, b, c) = (quad[i], quad[(i + 1) % 4], quad[(i + 2) % 4]);
        return (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X) > 0;
    });

    private static double ShortestSide(Point2f[] quad) => Enumerable.Range(0, 4).Min(i => Distance(quad[i], quad[(i + 1) % 4]));

    private static float Distance(Point2f a, Point2f b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
