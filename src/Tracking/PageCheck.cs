using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Whether a page really is where it is thought to be: the frame is taken back into the page's own shape through the
/// homography, as wide as the page's print needs (<see cref="PagePrint"/>) and never wider than the page is seen, and
/// compared, cell by cell, with the page image by normalised correlation (blind to light and contrast). Only cells in
/// the frame, not flat there (a highlight, clipped paper) and with something printed on them count, so a page half
/// out of the frame or under a hand agrees while what is visible of it agrees. A page whose place is wrong (flow
/// that followed the desk, a page gone) disagrees everywhere.
/// </summary>
internal sealed class PageCheck : IDisposable
{
    private const int MinWidth = 24;
    private const double MinCorrelation = 0.45;
    private const double MinAgreeing = 0.5;
    private const double FlatFrame = 3;
    // A cell whose frame spreads this many times more than its print at the page's contrast has something over it.
    private const double Overlaid = 3;

    private readonly Dictionary<(PageTarget, int), Mat> templates = [];
    // The width each page is compared at, at most: as fine as its print needs (PagePrint).
    private readonly Dictionary<PageTarget, int> widths = [];
    // Every pixel of a frame (255), taken through the homography to show which of the page's pixels are in view; kept
    // while the frames keep their size.
    private readonly Mat all = new();
    private readonly ShiftCheck shift = new();
    private readonly Mat nearby = new();

    /// <summary>
    /// True when the page agrees with the frame at homography <paramref name="h"/> (page-image pixels to
    /// <paramref name="grey"/>'s) and, where <paramref name="closely"/>, no part of it matches clearly better a few
    /// pixels aside (a page followed or reported; a first rough detection is placed closely before it is reported).
    /// <paramref name="motion"/> is the page's in the last frame, in <paramref name="grey"/>'s pixels.
    /// </summary>
    public bool Agrees(Mat grey, PageTarget page, double[] h, Point2f motion = default, bool closely = true)
    {
        var corners = Homography.Apply(h, page.Corners);
        var seenWidth = Math.Sqrt(Math.Abs(QuadCheck.Area(corners)) / page.Aspect);
        var width = Math.Clamp((int)seenWidth / 8 * 8, MinWidth, WidthOf(page));
        var height = PagePrint.HeightOf(width, page.Aspect);
        var template = Template(page, width, height);
        // Rectified pixel (u, v) is page pixel (u * Width / width, v * Height / height), which h takes into the frame.
        double[] toPage = [page.Width / (double)width, 0, 0, 0, page.Height / (double)height, 0, 0, 0, 1];
        var toFrame = Homography.Multiply(h, toPage);
        using var seen = new Mat();
        using var inside = new Mat();
        if (all.Size() != grey.Size())
        {
            all.Create(grey.Size(), MatType.CV_8UC1);
            all.SetTo(Scalar.All(255));
        }
        Rectify(grey, all, toFrame, width, height, seen, inside, seenWidth / width);
        Cv2.GaussianBlur(seen, seen, new Size(3, 3), 0.8);
        var fine = width > PagePrint.CoarsestWidth;
        var cells = Cells(template, seen, inside, fine);
        // Thin print, compared finely, shows little contrast: a cell showing far more than its print does at the page's
        // own contrast has something over it (a highlight's fringe, the edge of a hand or a shadow) and tells no more
        // than a flat one. The page's contrast is taken where least lies over it, as a highlight may cover half the
        // page. (Print compared coarsely outweighs such things; there a cell showing more may be the page's own edge
        // against the desk, placed off.)
        var contrasts = cells.Select(x => x.Shown / x.Printed).Order().ToList();
        var contrast = contrasts.Count == 0 ? 0 : contrasts[contrasts.Count / 4];
        var kept = cells.Where(x => !fine || x.Shown <= Overlaid * contrast * x.Printed).ToList();
        var (counted, agreeing) = (kept.Count, kept.Count(x => x.Agrees));
        return counted >= PagePrint.MinPrintedParts && agreeing >= MinAgreeing * counted
            && (!closely || shift.Settled(grey, all, page, h, seenWidth, (w, hh) => Template(page, w, hh), motion));
    }

    // Each cell in view with print on it, not flat in the frame: its print's and the frame's grey-level spread there,
    // and whether they correlate. Compared finely (thin print), a cell agrees where it matches within a pixel of its
    // place, as the coarse comparison's pixel is wider than that in the frame.
    private List<(double Printed, double Shown, bool Agrees)> Cells(Mat template, Mat seen, Mat inside, bool fine)
    {
        var cells = new List<(double Printed, double Shown, bool Agrees)>();
        for (var r = 0; r < PagePrint.Rows; r++)
            for (var c = 0; c < PagePrint.Columns; c++)
            {
                var cell = PagePrint.Cell(c, r, template.Width, template.Height);
                using var mask = new Mat(inside, cell);
                if (Cv2.CountNonZero(mask) < 0.6 * cell.Width * cell.Height)
                    continue;
                using var printed = new Mat(template, cell);
                Cv2.MeanStdDev(printed, out _, out var spread, mask);
                if (spread.Val0 < PagePrint.MinSpread)
                    continue;
                using var frameCell = new Mat(seen, cell);
                // A flat cell of the frame (under a highlight, clipped by a bright exposure, a plain surface) shows
                // nothing either way.
                Cv2.MeanStdDev(frameCell, out _, out var shown, mask);
                if (shown.Val0 < FlatFrame)
                    continue;
                var agrees = Correlation(printed, frameCell, mask) >= MinCorrelation
                    || (fine && WithinAPixel(printed, seen, cell, inside) >= MinCorrelation);
                cells.Add((spread.Val0, shown.Val0, agrees));
            }
        return cells;
    }

    // The best correlation of a cell of the page image with the frame a pixel around its place, where all of that is
    // in view.
    private double WithinAPixel(Mat printed, Mat seen, Rect cell, Mat inside)
    {
        var around = new Rect(cell.X - 1, cell.Y - 1, cell.Width + 2, cell.Height + 2).Intersect(new Rect(0, 0, seen.Width, seen.Height));
        using var inView = new Mat(inside, around);
        if (Cv2.CountNonZero(inView) < around.Width * around.Height)
            return -1;
        using var shown = new Mat(seen, around);
        Cv2.MatchTemplate(shown, printed, nearby, TemplateMatchModes.CCoeffNormed);
        Cv2.MinMaxLoc(nearby, out _, out double best);
        return best;
    }

    // The frame under the page, in the page's shape; a page much larger than that is first shrunk by area so the
    // comparison sees its average, not its noise.
    internal static void Rectify(Mat grey, Mat all, double[] toFrame, int width, int height, Mat seen, Mat inside, double shrinkNeeded)
    {
        if (shrinkNeeded <= 2)
        {
            Warp(grey, toFrame, width, height, seen, InterpolationFlags.Linear);
            Warp(all, toFrame, width, height, inside, InterpolationFlags.Nearest);
            return;
        }
        var corners = Homography.Apply(toFrame, [new Point2f(0, 0), new Point2f(width, 0), new Point2f(width, height), new Point2f(0, height)]);
        var roi = Cv2.BoundingRect(corners).Intersect(new Rect(0, 0, grey.Width, grey.Height));
        if (roi.Width < 2 || roi.Height < 2)
        {
            seen.Create(height, width, MatType.CV_8UC1);
            inside.Create(height, width, MatType.CV_8UC1);
            inside.SetTo(Scalar.All(0));
            return;
        }
        var factor = 1.5 / shrinkNeeded;
        using var part = new Mat(grey, roi);
        using var small = new Mat();
        Cv2.Resize(part, small, new Size(), factor, factor, InterpolationFlags.Area);
        double[] shift = [factor, 0, -roi.X * factor, 0, factor, -roi.Y * factor, 0, 0, 1];
        var toSmall = Homography.Multiply(shift, toFrame);
        // The region's own edges are not the frame's: only the frame's edges mark what is out of view.
        Warp(small, toSmall, width, height, seen, InterpolationFlags.Linear);
        Warp(all, toFrame, width, height, inside, InterpolationFlags.Nearest);
    }

    private static void Warp(Mat source, double[] toSource, int width, int height, Mat result, InterpolationFlags interpolation)
    {
        using var map = new Mat(3, 3, MatType.CV_64FC1);
        map.SetArray(toSource);
        Cv2.WarpPerspective(source, result, map, new Size(width, height), interpolation | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
    }

    private int WidthOf(PageTarget page)
    {
        if (!widths.TryGetValue(page, out var width))
            widths[page] = width = PagePrint.CheckWidth(page.Template, page.Aspect).Width;
        return width;
    }

    private Mat Template(PageTarget page, int width, int height)
    {
        if (!templates.TryGetValue((page, width), out var known))
            templates[(page, width)] = known = PagePrint.Scaled(page.Template, width, height);
        return known;
    }

    public void Dispose()
    {
        foreach (var template in templates.Values)
            template.Dispose();
        templates.Clear();
        all.Dispose();
        shift.Dispose();
        nearby.Dispose();
    }

    private static double Correlation(Mat a, Mat b, Mat mask)
    {
        Cv2.MeanStdDev(a, out var meanA, out var spreadA, mask);
        Cv2.MeanStdDev(b, out var meanB, out var spreadB, mask);
        if (spreadA.Val0 < 1e-3 || spreadB.Val0 < 1e-3)
            return 0;
        using var fa = new Mat();
        using var fb = new Mat();
        a.ConvertTo(fa, MatType.CV_32F, 1, -meanA.Val0);
        b.ConvertTo(fb, MatType.CV_32F, 1, -meanB.Val0);
        using var product = new Mat();
        Cv2.Multiply(fa, fb, product);
        using var outside = new Mat();
        Cv2.BitwiseNot(mask, outside);
        product.SetTo(Scalar.All(0), outside);
        return Cv2.Sum(product).Val0 / (Cv2.CountNonZero(mask) * spreadA.Val0 * spreadB.Val0);
    }
}
