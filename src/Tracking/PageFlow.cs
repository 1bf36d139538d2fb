using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Carries pages from one frame to the next by pyramidal Lucas–Kanade flow of their track points, keeping only
/// points that flow back to where they started, and re-fits each page's homography to the survivors.
/// </summary>
internal sealed class PageFlow(TrackerSettings settings)
{
    private static readonly Size Window = new(21, 21);
    private const int Levels = 3;
    private const int Margin = 4;
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);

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
        var forward = start.ToArray();
        Cv2.CalcOpticalFlowPyrLK(previous, next, start, ref forward, out var forwardOk, out var difference, Window, Levels, Criteria,
            OpticalFlowFlags.UseInitialFlow);
        var back = start.ToArray();
        Cv2.CalcOpticalFlowPyrLK(next, previous, forward, ref back, out var backOk, out _, Window, Levels, Criteria,
            OpticalFlowFlags.UseInitialFlow);
        for (var p = 0; p < pages.Count; p++)
        {
            var target = new List<Point2f>();
            var seen = new List<Point2f>();
            for (var i = 0; i < start.Length; i++)
            {
                if (owner[i] != p || forwardOk[i] == 0 || backOk[i] == 0 || difference[i] > settings.FlowMaxDifference || after.IsBright(forward[i]))
                    continue;
                var dx = back[i].X - start[i].X;
                var dy = back[i].Y - start[i].Y;
                if (dx * dx + dy * dy > settings.FlowBackError * settings.FlowBackError)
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
