using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Measures a page in a frame against the page image itself: the image is painted where the page is thought to be
/// (brightness matched to the frame), and Lucas–Kanade flow from that picture to the frame shows where each track
/// point really is. Because every point is compared with the page image, not with the last frame, errors do not add
/// up from frame to frame.
/// </summary>
internal sealed class TemplateFlow(TrackerSettings settings) : IDisposable
{
    private const int Border = 24;

    // Share of the track points in view that must agree for the page to count as measured.
    private const double MinAgreeing = 0.3;

    // Below this motion per frame, in pixels, a camera's picture is taken as sharp.
    private const double SharpMotion = 4;

    // The working images of a measure, kept from one to the next: a page's region is about the same size each frame.
    private readonly ScratchImage paintedMemory = new();
    private readonly ScratchImage maskMemory = new();
    private readonly ScratchImage litMemory = new();
    private readonly ScratchImage matchedMemory = new();
    private readonly ScratchImage predictedMemory = new();
    private readonly ScratchImage frameMemory = new();
    private readonly ScratchImage meanMemory = new();
    private readonly ScratchImage contrastMemory = new();
    private readonly ScratchImage printedMemory = new();

    /// <summary>
    /// The page's homography measured in the frame, starting from a guess; null when the page is not clearly there.
    /// A page moving fast (<paramref name="motion"/>, pixels per frame) that is not found sharp is looked for again
    /// smeared along its motion, as the camera's exposure smears it.
    /// </summary>
    public double[]? Measure(FrameLevel level, PageTarget page, double[] guess, Point2f motion = default)
    {
        var sharp = Measure(level, page, guess, 0, 0);
        var length = Math.Sqrt(motion.X * motion.X + motion.Y * motion.Y);
        if (sharp is not null || length < SharpMotion)
            return sharp;
        return Measure(level, page, guess, length, Math.Atan2(motion.Y, motion.X));
    }

    private double[]? Measure(FrameLevel level, PageTarget page, double[] guess, double smear, double smearAngle)
    {
        var grey = level.Image;
        var corners = Homography.Apply(guess, page.Corners);
        var bounds = Cv2.BoundingRect(corners);
        var roi = new Rect(bounds.X - Border, bounds.Y - Border, bounds.Width + 2 * Border, bounds.Height + 2 * Border)
            .Intersect(new Rect(0, 0, grey.Width, grey.Height));
        if (roi.Width < 16 || roi.Height < 16)
            return null;
        // Track points as the guess places them inside the region.
        var onPage = new List<Point2f>();
        var start = new List<Point2f>();
        foreach (var p in page.TrackPoints)
        {
            var q = Homography.Apply(guess, p);
            var x = q.X - roi.X;
            var y = q.Y - roi.Y;
            // Points under a highlight show the lamp, not the page.
            if (x < 4 || y < 4 || x >= roi.Width - 4 || y >= roi.Height - 4 || level.IsBright(q))
                continue;
            onPage.Add(p);
            start.Add(new Point2f(x, y));
        }
        if (start.Count < settings.MinTrackPoints)
            return null;
        using var region = new Mat(grey, roi);
        using var bright = level.Bright is null ? null : new Mat(level.Bright, roi);
        using var painted = Predict(region, bright, page, guess, roi, corners, smear, smearAngle);
        // A highlight adds light that no brightness match takes away, and its slope pulls flow toward it: compared by
        // local contrast, the page shows through its fringe as it is.
        var byContrast = bright is not null && Glare(painted, bright);
        using var frame = frameMemory.Get(roi.Size, MatType.CV_8UC1);
        using var contrast = byContrast ? contrastMemory.Get(roi.Size, MatType.CV_8UC1) : null;
        if (byContrast)
        {
            using var mean = meanMemory.Get(roi.Size, MatType.CV_8UC1);
            LocalContrast.Into(region, frame, mean);
            LocalContrast.Into(painted, contrast!, mean);
        }
        else
        {
            region.CopyTo(frame);
        }
        var predicted = contrast ?? painted;
        var from = start.ToArray();
        // Most of the page in view must look like the page image: another page of the same book agrees only where
        // the two share their layout (a title, a frame).
        var needed = Math.Max(settings.MinTrackPoints, (int)(MinAgreeing * from.Length));
        // A point whose surroundings do not look like the page image there is not the page (flow over a flat
        // background can come back to where it started without having found anything).
        if (TwoWayFlow.Track(predicted, frame, from, settings, needed) is not { } flow)
            return null;
        var (to, followed) = flow;
        var target = new List<Point2f>();
        var seen = new List<Point2f>();
        for (var i = 0; i < from.Length; i++)
        {
            if (!followed[i])
                continue;
            target.Add(onPage[i]);
            seen.Add(new Point2f(to[i].X + roi.X, to[i].Y + roi.Y));
        }
        var fit = Homography.Fit(target, seen, 2.0, needed);
        if (fit is not { } good)
            return null;
        var h = Homography.Refine(good.H, target, seen, good.Inliers);
        return QuadCheck.IsSane(Homography.Apply(h, page.Corners), grey.Width, grey.Height, page.Aspect) ? h : null;
    }

    // Whether the frame is blown out where the page has print (where the page is white paper, a bright exposure
    // clips it, which is no highlight on it).
    private bool Glare(Mat painted, Mat bright)
    {
        using var printed = printedMemory.Get(painted.Size(), MatType.CV_8UC1);
        Cv2.Threshold(painted, printed, 200, 255, ThresholdTypes.BinaryInv);
        Cv2.BitwiseAnd(printed, bright, printed);
        return Cv2.CountNonZero(printed) > 30;
    }

    // The frame's region with the page image painted over it where the guess puts it, in the frame's brightness.
    private Mat Predict(Mat frame, Mat? bright, PageTarget page, double[] guess, Rect roi, Point2f[] corners, double smear, double smearAngle)
    {
        var s = page.TemplateScale;
        // Template pixels to region pixels: undo the template's scale, apply the guess, shift to the region.
        double[] m =
        [
            (guess[0] - roi.X * guess[6]) / s, (guess[1] - roi.X * guess[7]) / s, guess[2] - roi.X * guess[8],
            (guess[3] - roi.Y * guess[6]) / s, (guess[4] - roi.Y * guess[7]) / s, guess[5] - roi.Y * guess[8],
            guess[6] / s, guess[7] / s, guess[8],
        ];
        using var map = new Mat(3, 3, MatType.CV_64FC1);
        map.SetArray(m);
        using var painted = paintedMemory.Get(roi.Size, MatType.CV_8UC1);
        Cv2.WarpPerspective(page.Template, painted, map, roi.Size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var mask = maskMemory.Get(roi.Size, MatType.CV_8UC1);
        mask.SetTo(Scalar.All(0));
        Cv2.FillConvexPoly(mask, corners.Select(c => new Point(c.X - roi.X, c.Y - roi.Y)).ToArray(), Scalar.All(255));
        // The page's brightness is matched where the page shows, not where a highlight hides it.
        using var lit = bright is null ? null : litMemory.Get(roi.Size, MatType.CV_8UC1);
        if (lit is not null)
        {
            mask.CopyTo(lit);
            lit.SetTo(Scalar.All(0), bright);
        }
        var measureIn = lit is not null && Cv2.CountNonZero(lit) > 64 ? lit : mask;
        Cv2.MeanStdDev(painted, out var paintedMean, out var paintedSpread, measureIn);
        Cv2.MeanStdDev(frame, out var frameMean, out var frameSpread, measureIn);
        var gain = frameSpread.Val0 / Math.Max(1, paintedSpread.Val0);
        var result = predictedMemory.Get(roi.Size, MatType.CV_8UC1);
        frame.CopyTo(result);
        using var matched = matchedMemory.Get(roi.Size, MatType.CV_8UC1);
        painted.ConvertTo(matched, MatType.CV_8UC1, gain, frameMean.Val0 - gain * paintedMean.Val0);
        if (smear >= 2)
            MotionSmear.Apply(matched, smear, smearAngle);
        matched.CopyTo(result, mask);
        return result;
    }

    public void Dispose()
    {
        foreach (var memory in new[] { paintedMemory, maskMemory, litMemory, matchedMemory, predictedMemory, frameMemory, meanMemory, contrastMemory, printedMemory })
            memory.Dispose();
    }
}
