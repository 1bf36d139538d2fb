using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Pyramidal Lucas–Kanade flow of points from one image to another and back again. A point is followed where flow
/// found it, its surroundings look alike in both images, and flow from where it was found comes back to where it
/// started: flow over a flat or changed patch can end anywhere. Each point is followed on its own, so only points
/// that pass the first two are followed back.
/// </summary>
internal static class TwoWayFlow
{
    private static readonly Size Window = new(21, 21);
    private const int Levels = 3;
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);

    /// <summary>
    /// Where each of <paramref name="start"/> (pixels of <paramref name="before"/>) lies in <paramref name="after"/>,
    /// and which of them are followed; a point <paramref name="usable"/> refuses where it was found is not. Null when
    /// fewer than <paramref name="atLeast"/> could be: none is followed back then.
    /// </summary>
    public static (Point2f[] Moved, bool[] Followed)? Track(Mat before, Mat after, Point2f[] start, TrackerSettings settings,
        int atLeast = 0, Func<Point2f, bool>? usable = null)
    {
        var moved = start.ToArray();
        Cv2.CalcOpticalFlowPyrLK(before, after, start, ref moved, out var found, out var difference, Window, Levels, Criteria,
            OpticalFlowFlags.UseInitialFlow);
        var ahead = new List<int>();
        for (var i = 0; i < start.Length; i++)
            if (found[i] != 0 && !(difference[i] > settings.FlowMaxDifference) && usable?.Invoke(moved[i]) != false)
                ahead.Add(i);
        if (ahead.Count < atLeast)
            return null;
        var followed = new bool[start.Length];
        if (ahead.Count == 0)
            return (moved, followed);
        var from = ahead.Select(i => moved[i]).ToArray();
        var back = ahead.Select(i => start[i]).ToArray();
        Cv2.CalcOpticalFlowPyrLK(after, before, from, ref back, out var returned, out _, Window, Levels, Criteria,
            OpticalFlowFlags.UseInitialFlow);
        var limit = settings.FlowBackError * settings.FlowBackError;
        for (var k = 0; k < ahead.Count; k++)
        {
            var i = ahead[k];
            var (dx, dy) = (back[k].X - start[i].X, back[k].Y - start[i].Y);
            followed[i] = returned[k] != 0 && !(dx * dx + dy * dy > limit);
        }
        return (moved, followed);
    }
}
