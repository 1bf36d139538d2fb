using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// The grey levels across a page's sides, in the frame and on the page image at the same points, and the strongest
/// step across each point: what <see cref="EdgeCheck"/> tells a page's edges by.
/// </summary>
internal sealed class SideProfiles : IDisposable
{
    // Samples across each point, along the side (pixels), averaged: a step along the side shows through noise.
    private static readonly double[] Across = [-2, 0, 2];
    // A step smaller than this (grey levels over two pixels) is no edge: paper, print and noise.
    private const double MinStep = 6;
    // A step of the page image's own print (grey levels over two pixels), this many pixels from one in the frame.
    private const double PrintStep = 12;
    private const int PrintNear = 2;

    private readonly Mat mapX = new();
    private readonly Mat mapY = new();
    private readonly Mat profiles = new();
    private readonly Mat printed = new();

    /// <summary>
    /// The steps across each side at the shares <paramref name="along"/> it, looked for up to
    /// <paramref name="reach"/> pixels either way; points whose profile leaves the frame are left out.
    /// <paramref name="back"/> takes <paramref name="grey"/>'s pixels to the page image's. A page seen smeared by
    /// <paramref name="smear"/> pixels (its motion over the exposure) shows its print's steps that much further from
    /// where the page image has them.
    /// </summary>
    public List<SideStep>[] Read(Mat grey, PageTarget page, double[] back, PageSide[] sides, double[][] along, int reach, double smear = 0)
    {
        if (along.All(a => a.Length == 0))
            return sides.Select(_ => new List<SideStep>()).ToArray();
        Sample(grey, page, back, sides, along, reach);
        // Read once into arrays: a pixel read through the image header costs a call into OpenCV each.
        profiles.GetArray(out byte[] seen);
        printed.GetArray(out byte[] print);
        var row = 0;
        var near = PrintNear + (int)Math.Ceiling(smear);
        return Enumerable.Range(0, sides.Length).Select(i => Steps(grey, seen, print, sides[i], along[i], reach, near, ref row)).ToArray();
    }

    // Every sample of every point, one row a point and sample across, the columns running outward from -reach to
    // reach.
    private void Sample(Mat grey, PageTarget page, double[] back, PageSide[] sides, double[][] along, int reach)
    {
        var rows = along.Sum(a => a.Length) * Across.Length;
        var columns = 2 * reach + 1;
        var xs = new float[rows * columns];
        var ys = new float[rows * columns];
        var row = 0;
        for (var i = 0; i < 4; i++)
            foreach (var t in along[i])
            {
                var at = sides[i].At(t);
                foreach (var across in Across)
                {
                    for (var c = 0; c < columns; c++)
                    {
                        var d = c - reach;
                        xs[row * columns + c] = (float)(at.X + across * sides[i].Ux + d * sides[i].Nx);
                        ys[row * columns + c] = (float)(at.Y + across * sides[i].Uy + d * sides[i].Ny);
                    }
                    row++;
                }
            }
        Remap(grey, xs, ys, rows, columns, profiles, BorderTypes.Constant);
        // The same points on the page image: its print shows where a step inside the page is to be expected. Beyond
        // the page it goes on as its border, so that its own edge makes no step.
        var s = page.TemplateScale;
        for (var i = 0; i < xs.Length; i++)
        {
            var q = Homography.Apply(back, new Point2f(xs[i], ys[i]));
            (xs[i], ys[i]) = ((float)(q.X * s), (float)(q.Y * s));
        }
        Remap(page.Template, xs, ys, rows, columns, printed, BorderTypes.Replicate);
    }

    private void Remap(Mat source, float[] xs, float[] ys, int rows, int columns, Mat result, BorderTypes border)
    {
        mapX.Create(rows, columns, MatType.CV_32FC1);
        mapY.Create(rows, columns, MatType.CV_32FC1);
        mapX.SetArray(xs);
        mapY.SetArray(ys);
        Cv2.Remap(source, result, mapX, mapY, InterpolationFlags.Linear, border, Scalar.All(0));
    }

    // The strongest step across each point of a side that lies in the frame: where it is (sub-pixel, outward
    // positive), its sign, and whether the point also shows a step where the side is placed.
    private static List<SideStep> Steps(Mat grey, byte[] seen, byte[] printedPixels, PageSide side, double[] along, int reach, int near, ref int row)
    {
        var columns = 2 * reach + 1;
        var steps = new List<SideStep>();
        var profile = new double[columns];
        var print = new double[columns];
        foreach (var t in along)
        {
            var at = side.At(t);
            var first = row;
            row += Across.Length;
            var (inner, outer) = (side.Offset(at, -reach - 2), side.Offset(at, reach + 2));
            if (!Inside(grey, inner) || !Inside(grey, outer))
                continue;
            Array.Clear(profile);
            Array.Clear(print);
            for (var s = 0; s < Across.Length; s++)
                for (var c = 0; c < columns; c++)
                {
                    profile[c] += seen[(first + s) * columns + c];
                    print[c] += printedPixels[(first + s) * columns + c];
                }
            var bestAt = -1;
            var best = 0.0;
            var placed = 0.0;
            for (var c = 1; c < columns - 1; c++)
            {
                var g = (profile[c + 1] - profile[c - 1]) / Across.Length;
                if (Math.Abs(c - reach) <= 1)
                    placed = Math.Max(placed, Math.Abs(g));
                if (Math.Abs(g) > Math.Abs(best))
                    (best, bestAt) = (g, c);
            }
            if (Math.Abs(best) < MinStep)
            {
                steps.Add(new SideStep(t, double.NaN, 0, false, false));
                continue;
            }
            steps.Add(new SideStep(t, bestAt - reach + Vertex(profile, bestAt), Math.Sign(best), placed >= MinStep && placed >= 0.5 * Math.Abs(best),
                Printed(print, bestAt, Math.Sign(best), near)));
        }
        return steps;
    }

    // Whether the page image has a step of that sign there, or a pixel or two aside: print, not the page's edge.
    private static bool Printed(double[] print, int c, int sign, int near)
    {
        for (var at = Math.Max(1, c - near); at <= Math.Min(print.Length - 2, c + near); at++)
            if (sign * (print[at + 1] - print[at - 1]) / Across.Length >= PrintStep)
                return true;
        return false;
    }

    // Where between its neighbours a gradient peak lies (a parabola through the three).
    private static double Vertex(double[] profile, int c)
    {
        if (c < 2 || c > profile.Length - 3)
            return 0;
        var (a, b, d) = (profile[c] - profile[c - 2], profile[c + 1] - profile[c - 1], profile[c + 2] - profile[c]);
        var curve = a - 2 * b + d;
        return Math.Abs(curve) < 1e-9 ? 0 : Math.Clamp(0.5 * (a - d) / curve, -0.5, 0.5);
    }

    private static bool Inside(Mat grey, Point2d p) => p.X >= 1 && p.Y >= 1 && p.X < grey.Width - 2 && p.Y < grey.Height - 2;

    public void Dispose()
    {
        mapX.Dispose();
        mapY.Dispose();
        profiles.Dispose();
        printed.Dispose();
    }
}
