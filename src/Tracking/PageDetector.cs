using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Finds pages in a frame from scratch: features of the grey, size-capped frame, the candidate pages they point to,
/// then per candidate nearest-two matching with a ratio test and a robust homography, kept only with enough inliers
/// and a plausible page outline. Not thread-safe: one detector per thread.
/// </summary>
internal sealed class PageDetector : IDisposable
{
    // Page-image pixels within which two features are the same printed point.
    private const float SamePlace = 6;

    private readonly TargetIndex index;
    private readonly TrackerSettings settings;
    private readonly ORB orb;
    private readonly BFMatcher matcher = new(NormTypes.Hamming);

    public PageDetector(TargetIndex index, TrackerSettings settings)
    {
        this.index = index;
        this.settings = settings;
        orb = Orb.Create(settings.FrameFeatures);
    }

    /// <summary>Pages found in a grey frame, best first; pages named in <paramref name="skip"/> are not looked for.</summary>
    public List<Detection> Detect(Mat grey, IReadOnlySet<string>? skip = null, int maxPages = 4)
    {
        var scale = Math.Min(1.0, settings.FrameSizeCap / (double)Math.Max(grey.Width, grey.Height));
        using var work = new Mat();
        if (scale < 1)
            Cv2.Resize(grey, work, new Size(), scale, scale, InterpolationFlags.Area);
        else
            grey.CopyTo(work);
        using var descriptors = new Mat();
        orb.DetectAndCompute(work, null, out var keyPoints, descriptors);
        var found = new List<Detection>();
        if (keyPoints.Length < settings.MinInliers)
            return found;
        descriptors.GetArray(out byte[] frameBytes);
        foreach (var page in index.Candidates.For(frameBytes, settings.MinInliers / 2))
        {
            if (skip?.Contains(page.Name) == true || page.Points.Length < settings.MinInliers)
                continue;
            var detection = Verify(page, keyPoints, descriptors, scale, grey.Width, grey.Height);
            if (detection is not null)
                found.Add(detection);
        }
        return Strongest(found, maxPages);
    }

    private Detection? Verify(PageTarget page, KeyPoint[] keyPoints, Mat descriptors, double scale, int width, int height)
    {
        var neighbours = matcher.KnnMatch(descriptors, page.Descriptors, 3);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        foreach (var near in neighbours)
        {
            if (near.Length == 0 || !PassesRatio(page, near))
                continue;
            from.Add(page.Points[near[0].TrainIdx]);
            to.Add(keyPoints[near[0].QueryIdx].Pt);
        }
        var fit = Homography.Fit(from, to, settings.RansacThreshold, settings.MinInliers);
        if (fit is not { } good)
            return null;
        var h = Homography.Scaled(good.H, 1 / scale);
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

    // The ratio test against the nearest feature elsewhere on the page: the same printed corner found in two views
    // of the page image is no rival.
    private bool PassesRatio(PageTarget page, DMatch[] near)
    {
        var best = page.Points[near[0].TrainIdx];
        for (var i = 1; i < near.Length; i++)
        {
            var other = page.Points[near[i].TrainIdx];
            var dx = other.X - best.X;
            var dy = other.Y - best.Y;
            if (dx * dx + dy * dy > SamePlace * SamePlace)
                return near[0].Distance < settings.RatioTest * near[i].Distance;
        }
        return true;
    }

    public void Dispose()
    {
        orb.Dispose();
        matcher.Dispose();
    }
}
