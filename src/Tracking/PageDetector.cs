using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Finds pages in a frame from scratch: features of the grey, size-capped frame, the candidate pages they point to,
/// then per candidate nearest-two matching with a ratio test and a robust homography, kept only with enough inliers
/// and a plausible page outline. Not thread-safe: one detector per thread.
/// </summary>
internal sealed class PageDetector : IDisposable
{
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
        foreach (var page in index.Candidates.Pages)
        {
            if (skip?.Contains(page.Name) == true || page.Points.Length < settings.MinInliers)
                continue;
            var detection = Verify(page, keyPoints, descriptors, scale, grey.Width, grey.Height);
            if (detection is not null)
                found.Add(detection);
        }
        return found.OrderByDescending(d => d.Inliers).Take(maxPages).ToList();
    }

    private Detection? Verify(PageTarget page, KeyPoint[] keyPoints, Mat descriptors, double scale, int width, int height)
    {
        var pairs = matcher.KnnMatch(descriptors, page.Descriptors, 2);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        foreach (var pair in pairs)
        {
            if (pair.Length < 2 || pair[0].Distance >= settings.RatioTest * pair[1].Distance)
                continue;
            from.Add(page.Points[pair[0].TrainIdx]);
            to.Add(keyPoints[pair[0].QueryIdx].Pt);
        }
        var fit = Homography.Fit(from, to, settings.RansacThreshold, settings.MinInliers);
        if (fit is not { } good)
            return null;
        var h = Homography.Scaled(good.H, 1 / scale);
        var corners = Homography.Apply(h, page.Corners);
        if (!QuadCheck.IsSane(corners, width, height, page.Aspect))
            return null;
        return new Detection(page, h, good.Inliers.Count(x => x), corners);
    }

    public void Dispose()
    {
        orb.Dispose();
        matcher.Dispose();
    }
}
