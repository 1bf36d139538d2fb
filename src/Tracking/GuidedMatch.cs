using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Widens a fit found on a small part of a page. A page with few features of its own (a plain page, a blurred one)
/// is often found from matches in one corner of it, and a homography fitted there places the rest of the page tens
/// of pixels off. Where the fit puts each page feature, the frame's features near it are compared with it alone, so
/// the look-alike corners elsewhere that the ratio test had to refuse count again; fitted anew, the matches spread
/// over the page and hold its far corners.
/// </summary>
internal static class GuidedMatch
{
    private const int Rounds = 3;
    // Bits of 256 within which a feature found where the fit expects it is the same one.
    private const int MaxDistance = 64;

    /// <summary>The page's matches near where <paramref name="h"/> (page pixels to the frame features' pixels) puts
    /// them, fitted again while that finds more than the <paramref name="found"/> inliers before: the fit and its
    /// inliers' places on the page, or null when it finds no better fit.</summary>
    public static (double[] H, Point2f[] OnPage)? Widen(PageTarget page, KeyPoint[] keyPoints, ulong[] frameWords,
        double[] h, double radius, double threshold, int found)
    {
        (double[] H, Point2f[] OnPage)? best = null;
        for (var round = 0; round < Rounds; round++)
        {
            var matches = Near(page, keyPoints, frameWords, h, radius);
            var from = matches.Select(m => m.OnPage).ToArray();
            var to = matches.Select(m => m.InFrame).ToArray();
            if (Homography.Fit(from, to, threshold, found + 1, 500) is not { } fit)
                break;
            var inliers = from.Where((_, i) => fit.Inliers[i]).ToArray();
            if (inliers.Length <= found)
                break;
            h = Homography.Refine(fit.H, from, to, fit.Inliers);
            best = (h, inliers);
            found = inliers.Length;
        }
        return best;
    }

    // For each frame feature, the nearest in descriptor of the page features the fit puts within the radius of it.
    private static List<(Point2f OnPage, Point2f InFrame)> Near(PageTarget page, KeyPoint[] keyPoints, ulong[] frameWords, double[] h, double radius)
    {
        var placed = Homography.Apply(h, page.Points);
        var grid = new PointGrid(placed, radius);
        var words = page.Words;
        var matches = new List<(Point2f, Point2f)>();
        for (var q = 0; q < keyPoints.Length; q++)
        {
            int best = -1, bestDistance = MaxDistance + 1;
            var query = frameWords.AsSpan(q * HammingMatcher.Words, HammingMatcher.Words);
            foreach (var t in grid.Near(keyPoints[q].Pt, radius))
            {
                var d = HammingMatcher.Distance(query, words.AsSpan(t * HammingMatcher.Words, HammingMatcher.Words));
                if (d < bestDistance)
                    (best, bestDistance) = (t, d);
            }
            if (best >= 0)
                matches.Add((page.Points[best], keyPoints[q].Pt));
        }
        return matches;
    }
}
