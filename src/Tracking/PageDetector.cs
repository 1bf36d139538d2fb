using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Finds pages in a frame from scratch: features of the grey, size-capped frame, the candidate pages they point to,
/// then per candidate nearest-neighbour matching with a ratio test and a robust homography, kept only with enough
/// distinct inliers and a plausible page outline. Not thread-safe: one detector per thread.
/// </summary>
internal sealed class PageDetector : IDisposable
{
    // Page-image pixels within which two features are the same printed point.
    private const float SamePlace = 6;
    // Matches farther than this (bits of 256) are not the same feature, whatever the ratio.
    private const int MaxDistance = 64;

    private readonly TargetIndex index;
    private readonly TrackerSettings settings;
    private readonly ORB orb;
    private readonly ORB fineOrb;
    // Levels of the fine search's features: pages large at that size are found at the working size.
    private const int FineLevels = 4;

    public PageDetector(TargetIndex index, TrackerSettings settings)
    {
        this.index = index;
        this.settings = settings;
        orb = Orb.Create(settings.FrameFeatures);
        fineOrb = Orb.Create(settings.FrameFeatures, FineLevels);
    }

    /// <summary>The working size's whole frame: what detection looks at when nothing says otherwise.</summary>
    public DetectionArea Whole(int width, int height) =>
        new(new Rect(0, 0, width, height), Math.Min(1.0, settings.FrameSizeCap / (double)Math.Max(width, height)));

    /// <summary>Pages found in a grey frame, best first; pages named in <paramref name="skip"/> are not looked for.
    /// Without an <paramref name="area"/> the whole frame is looked at, at the working size.</summary>
    public List<Detection> Detect(Mat grey, IReadOnlySet<string>? skip = null, int maxPages = 4, DetectionArea? area = null)
    {
        area ??= Whole(grey.Width, grey.Height);
        var region = area.Region.Intersect(new Rect(0, 0, grey.Width, grey.Height));
        var found = new List<Detection>();
        if (region.Width < 16 || region.Height < 16)
            return found;
        var scale = area.Scale;
        using var work = new Mat();
        using (var part = new Mat(grey, region))
        {
            // Readied before it is enlarged, so that noise is judged at the camera's own pixels.
            if (scale > 1)
            {
                using var native = part.Clone();
                WorkingImage.Prepare(native);
                Cv2.Resize(native, work, new Size(), scale, scale, InterpolationFlags.Linear);
            }
            else
            {
                if (Math.Abs(scale - 1) < 1e-9)
                    part.CopyTo(work);
                else
                    Cv2.Resize(part, work, new Size(), scale, scale, InterpolationFlags.Area);
                WorkingImage.Prepare(work);
            }
        }
        using var mask = Mask(work, area, region);
        using var descriptors = new Mat();
        var fine = scale > Whole(grey.Width, grey.Height).Scale * 1.2;
        (fine ? fineOrb : orb).DetectAndCompute(work, mask is null ? null : (InputArray)mask, out var keyPoints, descriptors);
        if (keyPoints.Length < settings.MinInliers)
            return found;
        descriptors.GetArray(out byte[] frameBytes);
        var frameWords = HammingMatcher.ToWords(frameBytes);
        // Work pixels back to the full frame's: undo the scale, then the region's offset.
        double[] toFull = [1 / scale, 0, region.X, 0, 1 / scale, region.Y, 0, 0, 1];
        foreach (var page in index.Candidates.For(frameBytes, settings.MinInliers / 2))
        {
            if (skip?.Contains(page.Name) == true || page.Points.Length < settings.MinInliers)
                continue;
            var detection = Verify(page, keyPoints, frameWords, toFull, grey.Width, grey.Height);
            if (detection is not null)
                found.Add(detection with { Scale = scale });
        }
        return Strongest(found, maxPages);
    }

    // Highlights (and a margin around them) and the outlines left out give no features.
    private static Mat? Mask(Mat work, DetectionArea area, Rect region)
    {
        var bright = Highlights.Of(work, 2);
        if (bright is null && area.LeftOut.Count == 0)
            return null;
        var mask = new Mat(work.Size(), MatType.CV_8UC1, Scalar.All(255));
        if (bright is not null)
        {
            mask.SetTo(Scalar.All(0), bright);
            bright.Dispose();
        }
        foreach (var outline in area.LeftOut)
            Cv2.FillConvexPoly(mask, outline.Select(p => new Point((p.X - region.X) * area.Scale, (p.Y - region.Y) * area.Scale)).ToArray(), Scalar.All(0));
        return mask;
    }

    private Detection? Verify(PageTarget page, KeyPoint[] keyPoints, ulong[] frameWords, double[] toFull, int width, int height)
    {
        var nearest = HammingMatcher.Match(frameWords, page.Words);
        var matches = new List<(Point2f OnPage, Point2f InFrame, double Ratio)>();
        for (var q = 0; q < nearest.Length; q++)
            if (Ratio(page, nearest[q]) is { } ratio && ratio < settings.RatioTest)
                matches.Add((page.Points[nearest[q].Best], keyPoints[q].Pt, ratio));
        // Best matches first: the robust fit tries them first and is done quickly when they agree.
        matches.Sort((a, b) => a.Ratio.CompareTo(b.Ratio));
        var from = matches.Select(m => m.OnPage).ToArray();
        var to = matches.Select(m => m.InFrame).ToArray();
        var fit = Homography.Fit(from, to, settings.RansacThreshold, settings.MinInliers, 1000, HomographyMethods.USAC_PROSAC);
        if (fit is not { } good)
            return null;
        var h = Homography.Multiply(toFull, Homography.Refine(good.H, from, to, good.Inliers));
        var corners = Homography.Apply(h, page.Corners);
        if (!QuadCheck.IsSane(corners, width, height, page.Aspect))
            return null;
        var onPage = from.Where((_, i) => good.Inliers[i]).ToArray();
        // Several frame features on one printed point (two scales of the same corner) are one piece of evidence.
        var distinct = onPage.Select(p => ((int)(p.X / SamePlace), (int)(p.Y / SamePlace))).Distinct().Count();
        return distinct < settings.MinInliers ? null : new Detection(page, h, distinct, corners, onPage);
    }

    // Where two pages are found over each other the one with more evidence is kept: the other shares only a part.
    private static List<Detection> Strongest(List<Detection> found, int maxPages)
    {
        var kept = new List<Detection>();
        foreach (var detection in found.OrderByDescending(d => d.Inliers).ThenBy(d => d.Page.Name, StringComparer.Ordinal))
        {
            if (kept.Count == maxPages)
                break;
            if (!kept.Any(k => Overlap.Share(k.Corners, detection.Corners) > Overlap.MaxShared))
                kept.Add(detection);
        }
        return kept;
    }

    // The best match's distance over the nearest rival's elsewhere on the page (the same printed corner found in two
    // views of the page image is no rival); null when the best is too far to be the same feature.
    private static double? Ratio(PageTarget page, HammingMatcher.Nearest near)
    {
        if (near.Best < 0 || near.BestDistance > MaxDistance)
            return null;
        var best = page.Points[near.Best];
        foreach (var (other, distance) in new[] { (near.Second, near.SecondDistance), (near.Third, near.ThirdDistance) })
        {
            if (other < 0)
                break;
            var p = page.Points[other];
            if ((p.X - best.X) * (p.X - best.X) + (p.Y - best.Y) * (p.Y - best.Y) > SamePlace * SamePlace)
                return near.BestDistance / (double)Math.Max(1, distance);
        }
        return 0.5 * near.BestDistance / MaxDistance;
    }

    public void Dispose()
    {
        orb.Dispose();
        fineOrb.Dispose();
    }
}
