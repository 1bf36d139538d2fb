using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Whether a page's own edges lie where it is placed. A page whose print is gathered in one part (a small photograph
/// on white paper) is placed by that part alone, and a small error there swings its far corners tens of pixels off
/// while every part of the page image still agrees; where the paper stands apart from the desk, its edge shows
/// where the page really is. Each side is looked along for the straight step that runs along it most of its length:
/// when that step lies clearly aside from the side as placed and the placed side shows none, the page is off. A side
/// whose edge does not show (paper on paper of the same shade, a side out of the frame or covered) tells nothing.
/// </summary>
internal sealed class EdgeCheck : IDisposable
{
    // Points looked at along each side and their spacing in pixels of the level.
    private const int MinPoints = 8, MaxPoints = 24;
    private const double Spacing = 6;
    // How far from the placed side its edge is looked for: a share of the page's size, in pixels of the level.
    private const double ReachShare = 0.1;
    private const int MinReach = 8, MaxReach = 20;
    // The step along a side: its points within this many pixels of one straight line, at least this share of the
    // side's points in view and no fewer than this many.
    private const double OnLine = 1.25;
    private const double MinShare = 0.5;
    private const int MinOnLine = 6;
    // A side is off when its edge lies this many full-frame pixels aside at an end and no more than this share of
    // the edge's points also show a step where the side is placed.
    private const double Aside = 6;
    private const double PlacedShare = 0.5;
    // Sides that must be off for the page to be: one may show the straight edge of something over it (a hand, a
    // sheet of paper) where the page's own edge is covered.
    public const int MinOffSides = 2;

    private readonly SideProfiles profiles = new();

    /// <summary>
    /// How the page's edges lie against its sides as <paramref name="h"/> places it in <paramref name="grey"/>
    /// (page-image pixels to the pixels of <paramref name="grey"/>, at <paramref name="scale"/> of the full frame): how
    /// many sides are clearly off, and the corners where the edges that show meet (each side that shows no edge of its
    /// own kept where it is placed). <paramref name="smear"/>: how far the page moved over the exposure, in pixels of
    /// <paramref name="grey"/>.
    /// </summary>
    public EdgeFit Fit(Mat grey, PageTarget page, double[] h, double scale, double smear = 0)
    {
        var corners = Homography.Apply(h, page.Corners);
        var size = Math.Sqrt(Math.Abs(QuadCheck.Area(corners)));
        if (Homography.Invert(h) is not { } back)
            return new EdgeFit(0, corners);
        var reach = (int)Math.Clamp(ReachShare * size, MinReach, MaxReach);
        var sides = Enumerable.Range(0, 4).Select(i => PageSide.Between(corners, i)).ToArray();
        var along = sides.Select(s => Spread((int)Math.Clamp(s.Length / Spacing, MinPoints, MaxPoints))).ToArray();
        var found = profiles.Read(grey, page, back, sides, along, reach, smear);
        var off = 0;
        var lines = new (Point2d From, Point2d To)[4];
        for (var i = 0; i < 4; i++)
        {
            var edge = EdgeOf(found[i]);
            var (a, b) = edge ?? (0, 0);
            var isOff = edge is not null && Math.Max(Math.Abs(a), Math.Abs(a + b)) > Math.Max(2, Aside * scale);
            off += isOff ? 1 : 0;
            lines[i] = (sides[i].Offset(sides[i].At(0), a), sides[i].Offset(sides[i].At(1), a + b));
        }
        var met = new Point2f[4];
        for (var i = 0; i < 4; i++)
            met[i] = Meet(lines[(i + 3) % 4], lines[i]) ?? corners[i];
        return new EdgeFit(off, met);
    }

    /// <summary>
    /// How many of the corners named by <paramref name="moved"/> the page's edges, where it is placed, lead all the
    /// way into: the step shows where both sides are placed up to the corner (a page moved onto edges that are
    /// something else's, the straight edge of a hand over it, has a corner where no edge of the page leads).
    /// </summary>
    public int Reached(Mat grey, PageTarget page, double[] h, bool[] moved)
    {
        var corners = Homography.Apply(h, page.Corners);
        if (Homography.Invert(h) is not { } back)
            return 0;
        var size = Math.Sqrt(Math.Abs(QuadCheck.Area(corners)));
        var reach = (int)Math.Clamp(ReachShare * size, MinReach, MaxReach);
        var sides = Enumerable.Range(0, 4).Select(i => PageSide.Between(corners, i)).ToArray();
        // Side i runs from corner i to corner i + 1.
        var along = Enumerable.Range(0, 4).Select(i => (moved[i] ? CornerEnd : []).Concat(moved[(i + 1) % 4] ? CornerEnd.Select(t => 1 - t) : []).ToArray()).ToArray();
        var found = profiles.Read(grey, page, back, sides, along, reach);
        return Enumerable.Range(0, 4).Count(i => moved[i] && found[i].Count(s => s.T < 0.5 && s.Placed) >= MinAtCorner
            && found[(i + 3) % 4].Count(s => s.T > 0.5 && s.Placed) >= MinAtCorner);
    }

    // Where two lines, each through two points, cross; null for lines nearly parallel.
    private static Point2f? Meet((Point2d From, Point2d To) a, (Point2d From, Point2d To) b)
    {
        var (ax, ay) = (a.To.X - a.From.X, a.To.Y - a.From.Y);
        var (bx, by) = (b.To.X - b.From.X, b.To.Y - b.From.Y);
        var cross = ax * by - ay * bx;
        if (Math.Abs(cross) < 1e-6 * Math.Sqrt((ax * ax + ay * ay) * (bx * bx + by * by)))
            return null;
        var t = ((b.From.X - a.From.X) * by - (b.From.Y - a.From.Y) * bx) / cross;
        return new Point2f((float)(a.From.X + t * ax), (float)(a.From.Y + t * ay));
    }

    // Points near a side's start, where an edge that reaches its corner still shows.
    private static readonly double[] CornerEnd = [0.02, 0.045, 0.07, 0.095];
    private const int MinAtCorner = 3;

    // Points along most of a side, its ends (the corners' neighbourhood) left out.
    private static double[] Spread(int count) => Enumerable.Range(0, count).Select(k => 0.1 + 0.8 * (k + 0.5) / count).ToArray();

    // The page's own edge along a side, as the line (offset at the side's start, change over its length) of the
    // straight step of one sign that most of its points in view show; null where none shows, or where the step is
    // the page's own print, or where many of its points show a step at the placed side too (the page's edge is there
    // as well as something straight beside it).
    private static (double Offset, double Slope)? EdgeOf(List<SideStep> steps)
    {
        var found = steps.Where(s => !double.IsNaN(s.At)).ToList();
        if (found.Count < MinOnLine || steps.Count == 0)
            return null;
        var (most, line, sign) = (0, (Offset: 0.0, Slope: 0.0), 0);
        for (var i = 0; i < found.Count; i++)
            for (var j = i + 1; j < found.Count; j++)
            {
                if (found[i].Sign != found[j].Sign)
                    continue;
                var slope = (found[j].At - found[i].At) / (found[j].T - found[i].T);
                var offset = found[i].At - slope * found[i].T;
                var on = 0;
                foreach (var s in found)
                    on += s.Sign == found[i].Sign && Math.Abs(offset + slope * s.T - s.At) <= OnLine ? 1 : 0;
                if (on > most)
                    (most, line, sign) = (on, (offset, slope), found[i].Sign);
            }
        var bestOn = found.Where(s => s.Sign == sign && Math.Abs(line.Offset + line.Slope * s.T - s.At) <= OnLine).ToList();
        if (bestOn.Count < Math.Max(MinOnLine, MinShare * steps.Count))
            return null;
        var (a, b) = Fit(bestOn);
        var placedToo = bestOn.Count(s => s.Placed && Math.Abs(s.At) > 2 * OnLine);
        var printedToo = bestOn.Count(s => s.Printed);
        if (printedToo > PlacedShare * bestOn.Count)
            return null;
        if (placedToo > PlacedShare * bestOn.Count)
            return null;
        return (a, b);
    }

    // The straight line (offset at the side's start, change over its length) through the steps, by least squares.
    private static (double Offset, double Slope) Fit(List<SideStep> steps)
    {
        var (mt, md) = (steps.Average(s => s.T), steps.Average(s => s.At));
        var stt = steps.Sum(s => (s.T - mt) * (s.T - mt));
        var std = steps.Sum(s => (s.T - mt) * (s.At - md));
        var slope = stt < 1e-12 ? 0 : std / stt;
        return (md - slope * mt, slope);
    }

    public void Dispose() => profiles.Dispose();
}
