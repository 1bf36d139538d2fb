using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Whether each part of a page matches the frame best where the page is placed, not a few pixels aside. Much of a
/// plain page is flat paper, so its image correlates with the frame almost as well a few dozen pixels off as in
/// place, and a measure can settle off it while every part still agrees: compared with its neighbourhood, a part
/// placed off shows a clearly better match elsewhere. A part with a single edge matches as well along it, which is
/// no better match, so no page is dropped for the aperture of its edges.
/// </summary>
internal sealed class ShiftCheck : IDisposable
{
    private const int Columns = 3, Rows = 4;
    // The page is compared at about this many frame pixels a rectified pixel, between these widths.
    private const double PixelsPerSample = 2.5;
    private const int MinWidth = 48, MaxWidth = 108;
    // How far aside each part is looked for, in rectified pixels.
    private const int Reach = 8;
    // A part points elsewhere when its best match lies this far (frame pixels, at least two rectified pixels) and
    // is clearly better than where it is placed.
    private const double FarAside = 6;
    private const double MinPeak = 0.5;
    private const double ClearlyBetter = 0.1;
    // One part may match better aside where something covers it (a thumb over lines of text lets them match a word
    // on): the page is off when two do.
    private const int MaxPointingAside = 2;
    private const double MinSpread = 8;
    private const double FlatFrame = 3;
    private const double Saturated = 250;
    private const float ExposureShare = 0.5f;
    // The weaker way of a part's gradients against the stronger, below which its print runs one way only.
    private const double MinCornerness = 0.15;

    private readonly Mat seen = new();
    private readonly Mat inside = new();
    private readonly Mat scores = new();
    private readonly Mat smeared = new();
    private readonly Mat dx = new();
    private readonly Mat dy = new();

    /// <summary>
    /// True when no part of the page, as <paramref name="h"/> places it in <paramref name="grey"/>, matches clearly
    /// better a few pixels aside. <paramref name="template"/> gives the page image at a rectified width.
    /// </summary>
    public bool Settled(Mat grey, Mat all, PageTarget page, double[] h, double seenWidth, Func<int, int, Mat> template, Point2f motion)
    {
        var width = Math.Clamp((int)(seenWidth / PixelsPerSample) / 12 * 12, MinWidth, MaxWidth);
        var height = (int)Math.Round(width * page.Aspect);
        var printed = template(width, height);
        // Rectified pixel (u, v) is page pixel (u * Width / width, v * Height / height).
        double[] toPage = [page.Width / (double)width, 0, 0, 0, page.Height / (double)height, 0, 0, 0, 1];
        var toFrame = Homography.Multiply(h, toPage);
        PageCheck.Rectify(grey, all, toFrame, width, height, seen, inside, seenWidth / width);
        printed = Smeared(printed, toFrame, motion, width, height);
        Cv2.GaussianBlur(seen, seen, new Size(3, 3), 0.8);
        var whole = new Rect(0, 0, width, height);
        var farAside = Math.Max(2, FarAside * width / seenWidth);
        var pointingAside = 0;
        for (var r = 0; r < Rows; r++)
            for (var c = 0; c < Columns; c++)
            {
                var cell = new Rect(c * width / Columns, r * height / Rows, width / Columns, height / Rows);
                // Parts are looked for within the page only: beyond it, the page's own edge against the desk looks
                // like a printed border.
                var around = new Rect(cell.X - Reach, cell.Y - Reach, cell.Width + 2 * Reach, cell.Height + 2 * Reach).Intersect(whole);
                using var inView = new Mat(inside, around);
                if (Cv2.CountNonZero(inView) < around.Width * around.Height)
                    continue;
                using var part = new Mat(printed, cell);
                Cv2.MeanStdDev(part, out _, out var spread);
                if (spread.Val0 < MinSpread || !Cornered(part))
                    continue;
                using var shown = new Mat(seen, around);
                Cv2.MeanStdDev(shown, out _, out var shownSpread);
                // A highlight's slope matches better on its side of the part than the page does.
                Cv2.MinMaxLoc(shown, out _, out double brightest);
                if (shownSpread.Val0 < FlatFrame || brightest >= Saturated)
                    continue;
                Cv2.MatchTemplate(shown, part, scores, TemplateMatchModes.CCoeffNormed);
                Cv2.MinMaxLoc(scores, out _, out var best, out _, out var bestAt);
                var (x, y) = (cell.X - around.X, cell.Y - around.Y);
                var placed = scores.At<float>(y, x);
                var aside = Math.Sqrt((bestAt.X - x) * (bestAt.X - x) + (bestAt.Y - y) * (bestAt.Y - y));
                if (aside >= farAside && best >= MinPeak && best - placed >= ClearlyBetter)
                    pointingAside++;
            }
        return pointingAside < MaxPointingAside;
    }

    // A moving page is seen smeared along its motion over the camera's exposure (about half a frame's travel), which
    // leaves a part of it no better placed along the motion than a few pixels on: its image is smeared alike.
    private Mat Smeared(Mat printed, double[] toFrame, Point2f motion, int width, int height)
    {
        if (Homography.Invert(toFrame) is not { } fromFrame)
            return printed;
        var centre = Homography.Apply(toFrame, new Point2f(width / 2f, height / 2f));
        var moved = Homography.Apply(fromFrame, new Point2f(centre.X + ExposureShare * motion.X, centre.Y + ExposureShare * motion.Y));
        var (du, dv) = (moved.X - width / 2.0, moved.Y - height / 2.0);
        var length = Math.Sqrt(du * du + dv * dv);
        if (length < 1)
            return printed;
        printed.CopyTo(smeared);
        MotionSmear.Apply(smeared, length, Math.Atan2(dv, du));
        return smeared;
    }

    // Whether a part's print runs more than one way (a corner, a curve, letters): along a single edge or line, a
    // match is as good a few pixels on, which tells nothing of where the part lies.
    private bool Cornered(Mat part)
    {
        Cv2.Sobel(part, dx, MatType.CV_32F, 1, 0);
        Cv2.Sobel(part, dy, MatType.CV_32F, 0, 1);
        var xx = dx.Dot(dx);
        var yy = dy.Dot(dy);
        var xy = dx.Dot(dy);
        var mean = (xx + yy) / 2;
        var apart = Math.Sqrt((xx - yy) * (xx - yy) / 4 + xy * xy);
        return mean > 0 && mean - apart >= MinCornerness * (mean + apart);
    }

    public void Dispose()
    {
        seen.Dispose();
        inside.Dispose();
        scores.Dispose();
        smeared.Dispose();
        dx.Dispose();
        dy.Dispose();
    }
}
