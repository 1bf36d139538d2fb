using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Finds pages in a frame from scratch: features of the grey, size-capped frame, the candidate pages they point to,
/// then per candidate nearest-neighbour matching with a ratio test and a robust homography (widened over the page when
/// its matches hold only a part of it), kept only with enough distinct inliers and a plausible page outline; a soft
/// frame that shows nothing is looked at again with a lower corner threshold. Not thread-safe: one detector per thread.
/// </summary>
internal sealed class PageDetector : IDisposable
{
    // Page-image pixels within which two features are the same printed point; two features nearer than this share of
    // the larger one's patch are too (a corner of a small or blurred view is placed only to a part of its patch).
    private const float SamePlace = 6;
    private const float SameShare = 0.15f;
    // A frame with fewer features than this share of those asked for is soft: few of its corners reach FAST's usual
    // contrast.
    private const double SoftShare = 0.6;
    // A fit whose matches cover less than this share of the page is widened (GuidedMatch), looking this many
    // detection pixels around where it puts each page feature.
    private const double NarrowFit = 0.3;
    private const double GuidedReach = 12;
    // Matches farther than this (bits of 256) are not the same feature, whatever the ratio.
    private const int MaxDistance = 64;

    private readonly TargetIndex index;
    private readonly TrackerSettings settings;
    private readonly ORB orb;
    private readonly ORB fineOrb;
    // The last frame detected, while it may be looked at again more softly.
    private (Mat Grey, Rect Region, DetectionArea Area, IReadOnlySet<string>? Skip)? softer;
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
        var corners = Look(grey, region, area, skip, Orb.FastThreshold, found);
        // A soft frame (out of focus, or a page with few sharp corners) has few corners as strong as FAST's usual
        // threshold, and shows no more detail enlarged: while nothing is followed, such a frame that shows no page is
        // looked at again with a lower threshold, at the working size at most; where outlines are looked for too,
        // only once they found nothing either (SofterLook), as a plain page's outline places it better than its few
        // soft corners do.
        softer = found.Count == 0 && corners < SoftShare * settings.FrameFeatures && area.LeftOut.Count == 0 ? (grey, region, area, skip) : null;
        if (softer is not null && !area.Outlines)
            return SofterLook(maxPages);
        return Strongest(found, maxPages);
    }

    /// <summary>The pages of the last frame detected, when it was soft and showed none, found with a lower corner
    /// threshold; nothing otherwise.</summary>
    public List<Detection> SofterLook(int maxPages)
    {
        var found = new List<Detection>();
        if (softer is { } last)
            Look(last.Grey, last.Region, last.Area with { Scale = Math.Min(last.Area.Scale, Whole(last.Grey.Width, last.Grey.Height).Scale) },
                last.Skip, Orb.SoftFastThreshold, found);
        softer = null;
        return Strongest(found, maxPages);
    }

    // Finds the pages in a region of the frame readied at the area's scale; the number of features found there.
    private int Look(Mat grey, Rect region, DetectionArea area, IReadOnlySet<string>? skip, int fastThreshold, List<Detection> found)
    {
        var scale = area.Scale;
        using var work = new Mat();
        WorkingImage.Take(grey, region, scale, work);
        using var mask = Mask(work, area, region);
        var finder = scale > Whole(grey.Width, grey.Height).Scale * 1.2 ? fineOrb : orb;
        // Work pixels back to the full frame's: undo the scale, then the region's offset.
        double[] toFull = [1 / scale, 0, region.X, 0, 1 / scale, region.Y, 0, 0, 1];
        finder.FastThreshold = fastThreshold;
        try
        {
            return Find(finder, work, mask, skip, toFull, grey.Width, grey.Height, scale, found);
        }
        finally
        {
            finder.FastThreshold = Orb.FastThreshold;
        }
    }

    // Features of the readied image, and every candidate page they point to that is verified; the number of
    // features found.
    private int Find(ORB finder, Mat work, Mat? mask, IReadOnlySet<string>? skip, double[] toFull, int width, int height, double scale, List<Detection> found)
    {
        using var descriptors = new Mat();
        finder.DetectAndCompute(work, mask is null ? null : (InputArray)mask, out var keyPoints, descriptors);
        if (keyPoints.Length < settings.MinInliers)
            return keyPoints.Length;
        descriptors.GetArray(out byte[] frameBytes);
        var frameWords = HammingMatcher.ToWords(frameBytes);
        foreach (var page in index.Candidates.For(frameBytes, settings.MinInliers / 2))
        {
            if (skip?.Contains(page.Name) == true || page.Points.Length < settings.MinInliers)
                continue;
            var detection = Verify(page, keyPoints, frameWords, toFull, width, height);
            if (detection is not null)
                found.Add(detection with { Scale = scale });
        }
        return keyPoints.Length;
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
        var fitted = Homography.Refine(good.H, from, to, good.Inliers);
        var onPage = from.Where((_, i) => good.Inliers[i]).ToArray();
        // Several frame features on one printed point (two scales of the same corner) are one piece of evidence.
        var distinct = onPage.Select(p => ((int)(p.X / SamePlace), (int)(p.Y / SamePlace))).Distinct().Count();
        if (distinct < settings.MinInliers)
            return null;
        // Widening places the page better but proves nothing more: a page of another's layout (the same frame and
        // title in the same places) finds look-alikes wherever the fit puts its features.
        if (Cv2.ContourArea(Cv2.ConvexHull(onPage)) < NarrowFit * page.Width * page.Height
            && GuidedMatch.Widen(page, keyPoints, frameWords, fitted, GuidedReach, settings.RansacThreshold, onPage.Length) is { } wide)
            (fitted, onPage) = wide;
        var h = Homography.Multiply(toFull, fitted);
        var corners = Homography.Apply(h, page.Corners);
        return QuadCheck.IsSane(corners, width, height, page.Aspect) ? new Detection(page, h, distinct, corners, onPage) : null;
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
            var same = Math.Max(SamePlace, SameShare * Math.Max(page.Sizes[near.Best], page.Sizes[other]));
            if ((p.X - best.X) * (p.X - best.X) + (p.Y - best.Y) * (p.Y - best.Y) > same * same)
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
