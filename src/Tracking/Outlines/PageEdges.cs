using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Places a page by the edges of its paper: along each side of where it is thought to be, the step in brightness
/// between the paper and what lies around it is looked for a few pixels either way, each side is fitted as a line
/// through those steps, and the corners are where the lines meet. A page whose print lies in one part of it (a small
/// photograph on white paper) is placed by that print near it and only extrapolated far from it, where its edges
/// still show.
/// </summary>
internal static class PageEdges
{
    // Places along each side where the step is looked for, between this share of the side from either end (the
    // corners themselves are rounded by blur).
    private const int Samples = 16;
    private const double SideMargin = 0.1;
    // Profiles are read this many pixels apart along the side and averaged: noise averages out, an edge does not.
    private const int Band = 1;
    // The least step (grey levels between two pixels apart) taken for an edge; a white desk's is less.
    private const double MinStep = 6;
    // A side counts when this share of its places in the frame found a step on one line, within this many pixels.
    private const double MinOnLine = 0.6;
    private const double OnLine = 1.5;
    private const int MinPlaces = 6;

    // A page whose track points span less than this share of it is placed by its edges too; the reach of the look
    // for them, as a share of the page's size (the square root of its area).
    private const double NarrowPrint = 0.5;
    private const double ReachShare = 0.04;
    private const double MinReach = 4;

    /// <summary>Whether a page's print spans too little of it to place its far corners: such a page is placed by its
    /// paper's edges.</summary>
    public static bool Needed(PageTarget page) => page.PrintSpan < NarrowPrint;

    /// <summary>
    /// A page's place (page-image pixels to <paramref name="grey"/>'s) moved onto its paper's edges, looked for around
    /// <paramref name="h"/> and then around <paramref name="before"/> (where it was expected); null where they do not
    /// show around either.
    /// </summary>
    public static double[]? Placed(Mat grey, PageTarget page, double[] h, double[]? before = null)
    {
        var size = Math.Sqrt(Math.Abs(QuadCheck.Area(Homography.Apply(h, page.Corners))));
        var reach = Math.Max(MinReach, ReachShare * size);
        return Refine(grey, page, h, reach) ?? (before is null ? null : Refine(grey, page, before, reach));
    }

    /// <summary>
    /// The page's homography (page-image pixels to <paramref name="grey"/>'s) with its corners moved to where its four
    /// edges show within <paramref name="reach"/> pixels of <paramref name="h"/>'s; null when a side does not show (cut
    /// by the frame, under a highlight, on a desk as light as the paper, covered) or its edge does not run straight.
    /// </summary>
    public static double[]? Refine(Mat grey, PageTarget page, double[] h, double reach)
    {
        if (Fit(grey, Homography.Apply(h, page.Corners), reach) is not { } refined)
            return null;
        using var map = Cv2.GetPerspectiveTransform(page.Corners, refined);
        return Homography.FromMat(map);
    }

    /// <summary>The corners of a four-sided outline (clockwise on screen) moved to where the edges of what it
    /// outlines show within <paramref name="reach"/> pixels; null where a side does not show (out of the frame, under
    /// a highlight, on a desk as light as the paper) or does not run straight.</summary>
    public static Point2f[]? Fit(Mat grey, Point2f[] corners, double reach)
    {
        var lines = new Edge[4];
        // Only the frame around the outline is read.
        var around = (int)Math.Ceiling(reach) + Band + 4;
        var bounds = Cv2.BoundingRect(corners);
        var region = new Rect(bounds.X - around, bounds.Y - around, bounds.Width + 2 * around, bounds.Height + 2 * around)
            .Intersect(new Rect(0, 0, grey.Width, grey.Height));
        if (region.Width < 8 || region.Height < 8)
            return null;
        using var view = new Mat(grey, region);
        using var part = view.Clone();
        part.GetArray(out byte[] pixels);
        var image = new Pixels(pixels, region.Width, region.Height);
        var inRegion = corners.Select(c => new Point2f(c.X - region.X, c.Y - region.Y)).ToArray();
        for (var i = 0; i < 4; i++)
        {
            if (Side(image, inRegion[i], inRegion[(i + 1) % 4], reach) is not { } line)
                return null;
            lines[i] = line;
        }

        var refined = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            if (Meet(lines[(i + 3) % 4], lines[i]) is not { } corner || Distance(corner, inRegion[i]) > reach)
                return null;
            refined[i] = new Point2f(corner.X + region.X, corner.Y + region.Y);
        }
        return refined;
    }

    private readonly record struct Pixels(byte[] Values, int Width, int Height)
    {
        public bool Inside(double x, double y, double margin) => x >= margin && y >= margin && x < Width - 1 - margin && y < Height - 1 - margin;

        public double At(double x, double y)
        {
            var (x0, y0) = ((int)x, (int)y);
            var (fx, fy) = (x - x0, y - y0);
            var i = y0 * Width + x0;
            var top = Values[i] + fx * (Values[i + 1] - Values[i]);
            var bottom = Values[i + Width] + fx * (Values[i + Width + 1] - Values[i + Width]);
            return top + fy * (bottom - top);
        }
    }

    // The line of the paper's edge along the side from a to b (the page on its right, as its corners run clockwise
    // on screen), or null.
    private static Edge? Side(Pixels image, Point2f a, Point2f b, double reach)
    {
        var length = Distance(a, b);
        if (length < 4 * Samples / 2)
            return null;
        var along = new Point2f((b.X - a.X) / length, (b.Y - a.Y) / length);
        var outward = new Point2f(along.Y, -along.X);
        var steps = (int)Math.Ceiling(reach) + 1;
        var profile = new double[2 * steps + 1];
        var found = new List<(Point2f Place, double Step, double Inner, double Outer)>();
        var looked = 0;
        for (var k = 0; k < Samples; k++)
        {
            var t = length * (SideMargin + (1 - 2 * SideMargin) * (k + 0.5) / Samples);
            var centre = new Point2f(a.X + along.X * (float)t, a.Y + along.Y * (float)t);
            var far = steps + Band + 1;
            if (!image.Inside(centre.X + outward.X * far, centre.Y + outward.Y * far, 1) || !image.Inside(centre.X - outward.X * far, centre.Y - outward.Y * far, 1))
                continue;
            for (var o = -steps; o <= steps; o++)
            {
                double sum = 0;
                for (var s = -Band; s <= Band; s++)
                    sum += image.At(centre.X + outward.X * o + along.X * s, centre.Y + outward.Y * o + along.Y * s);
                profile[o + steps] = sum / (2 * Band + 1);
            }
            looked++;
            if (Step(profile, steps, reach) is { } step)
                found.Add((new Point2f(centre.X + outward.X * (float)step.Offset, centre.Y + outward.Y * (float)step.Offset), step.Size, step.Inner, step.Outer));
        }
        if (looked < MinPlaces)
            return null;
        // Paper and its surroundings differ the same way along a side: steps the other way are print or shadow.
        var way = Math.Sign(found.Sum(f => Math.Sign(f.Step)));
        var places = found.Where(f => Math.Sign(f.Step) == way).ToList();
        for (var round = 0; round < 2; round++)
        {
            if (places.Count < Math.Max(MinPlaces, MinOnLine * looked))
                return null;
            var fit = Cv2.FitLine(places.Select(p => p.Place).ToArray(), DistanceTypes.L2, 0, 0.01, 0.01);
            var line = (Point: new Point2f((float)fit.X1, (float)fit.Y1), Direction: new Point2f((float)fit.Vx, (float)fit.Vy));
            var near = places.Where(p => Math.Abs((p.Place.X - line.Point.X) * line.Direction.Y - (p.Place.Y - line.Point.Y) * line.Direction.X) <= OnLine).ToList();
            if (near.Count == places.Count)
                return near.Count >= MinOnLine * looked ? new Edge(line.Point, line.Direction, Median(near.Select(p => p.Inner)), Median(near.Select(p => p.Outer))) : null;
            places = near;
        }
        return null;
    }

    // A side's edge: its line, and the grey levels just inside and outside it.
    private readonly record struct Edge(Point2f Point, Point2f Direction, double Inner, double Outer);

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    // The strongest step of a profile read from inside the page outward, within reach of its middle: its offset
    // (sub-pixel) and its size, signed (negative where the paper is lighter than outside it); null when too weak.
    private static (double Offset, double Size, double Inner, double Outer)? Step(double[] profile, int middle, double reach)
    {
        var (best, bestSize) = (-1, 0.0);
        for (var i = 1; i < profile.Length - 1; i++)
        {
            if (Math.Abs(i - middle) > reach)
                continue;
            var size = profile[i + 1] - profile[i - 1];
            if (Math.Abs(size) > Math.Abs(bestSize))
                (best, bestSize) = (i, size);
        }
        if (best < 2 || best > profile.Length - 3 || Math.Abs(bestSize) < MinStep)
            return null;
        // The peak of the step's slope, between the pixels either side of the strongest.
        var (before, after) = (Math.Abs(profile[best] - profile[best - 2]), Math.Abs(profile[best + 2] - profile[best]));
        var curve = before - 2 * Math.Abs(bestSize) + after;
        var shift = curve < 0 ? Math.Clamp(0.5 * (before - after) / curve, -0.5, 0.5) : 0;
        return (best - middle + shift, bestSize, profile[best - 2], profile[best + 2]);
    }

    private static Point2f? Meet(Edge a, Edge b)
    {
        var cross = a.Direction.X * b.Direction.Y - a.Direction.Y * b.Direction.X;
        if (Math.Abs(cross) < 0.05)
            return null;
        var t = ((b.Point.X - a.Point.X) * b.Direction.Y - (b.Point.Y - a.Point.Y) * b.Direction.X) / cross;
        return new Point2f(a.Point.X + t * a.Direction.X, a.Point.Y + t * a.Direction.Y);
    }

    private static float Distance(Point2f a, Point2f b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
