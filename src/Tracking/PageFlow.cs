using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Carries pages from one frame to the next by flow of their track points there and back (<see cref="TwoWayFlow"/>),
/// and re-fits each page's homography to the points followed.
/// </summary>
internal sealed class PageFlow(TrackerSettings settings)
{
    private const int Margin = 4;

    /// <summary>Each page's homography in the next frame, or null where too few points survived.</summary>
    public double[]?[] Follow(FrameLevel before, FrameLevel after, IReadOnlyList<(PageTarget Page, double[] H)> pages)
    {
        var (previous, next) = (before.Image, after.Image);
        var result = new double[]?[pages.Count];
        var from = new List<Point2f>();
        var onPage = new List<Point2f>();
        var owner = new List<int>();
        for (var p = 0; p < pages.Count; p++)
        {
            var (page, h) = pages[p];
            var projected = Homography.Apply(h, page.TrackPoints);
            for (var i = 0; i < projected.Length; i++)
            {
                var q = projected[i];
                if (q.X < Margin || q.Y < Margin || q.X >= previous.Width - Margin || q.Y >= previous.Height - Margin || before.IsBright(q))
                    continue;
                from.Add(q);
                onPage.Add(page.TrackPoints[i]);
                owner.Add(p);
            }
        }
        if (from.Count == 0)
            return result;
        var start = from.ToArray();
        // One page needs as many points as its fit does; of several, each needs them.
        var atLeast = pages.Count == 1 ? settings.MinTrackPoints : 0;
        if (TwoWayFlow.Track(previous, next, start, settings, atLeast, q => !after.IsBright(q)) is not { } flow)
            return result;
        var (forward, followed) = flow;
        for (var p = 0; p < pages.Count; p++)
        {
            var target = new List<Point2f>();
            var seen = new List<Point2f>();
            for (var i = 0; i < start.Length; i++)
            {
                if (owner[i] != p || !followed[i])
                    continue;
                target.Add(onPage[i]);
                seen.Add(forward[i]);
            }
            result[p] = Fit(pages[p].Page, target, seen, next.Width, next.Height);
        }
        return result;
    }

    private double[]? Fit(PageTarget page, List<Point2f> target, List<Point2f> seen, int width, int height)
    {
        var fit = Homography.Fit(target, seen, 1.5, settings.MinTrackPoints);
        if (fit is not { } good)
            return null;
        var h = Homography.Refine(good.H, target, seen, good.Inliers);
        return QuadCheck.IsSane(Homography.Apply(h, page.Corners), width, height, page.Aspect) ? h : null;
    }
}
