using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// One page being followed: where it is (the homography from page-image pixels to frame pixels), whether it has been
/// seen often enough to be reported, how many frames it has been missed, and its smoothed corners.
/// </summary>
internal sealed class PageTrack(PageTarget page, double[] h, TrackerSettings settings)
{
    private readonly CornerSmoother smoother = new(settings);

    public PageTarget Page { get; } = page;

    /// <summary>Page-image pixels to frame pixels, as last measured.</summary>
    public double[] H { get; private set; } = h;

    /// <summary>The scale of the frame the page was first found at: it is looked for again at least as finely.</summary>
    public double FoundAtScale { get; init; } = 1;

    /// <summary>Reported to callers: found by a detection that leaves no doubt, or a detection has confirmed where
    /// flow carried the first one.</summary>
    public bool Confirmed { get; private set; }

    /// <summary>Frames in a row the page could not be measured in.</summary>
    public int Missed { get; private set; }

    /// <summary>The corners last reported, smoothed.</summary>
    public Point2f[] Smoothed { get; private set; } = [];

    public Point2f[] Corners => Homography.Apply(H, Page.Corners);

    /// <summary>Where the page is likely to be in the next frame: moved on as much as it moved in the last one.</summary>
    public double[] Predicted
    {
        get
        {
            if (before is null || Missed > 0 || Homography.Invert(before) is not { } back)
                return H;
            return Homography.Multiply(Homography.Multiply(H, back), H);
        }
    }

    private double[]? before;

    /// <summary>How far the page's centre moved in the last frame, in pixels (none after a missed frame).</summary>
    public Point2f Motion
    {
        get
        {
            if (before is null || Missed > 0)
                return default;
            var centre = new Point2f(Page.Width / 2f, Page.Height / 2f);
            var now = Homography.Apply(H, centre);
            var then = Homography.Apply(before, centre);
            return new Point2f(now.X - then.X, now.Y - then.Y);
        }
    }

    /// <summary>Frames in a row the page was only carried by flow from the last frame, not matched with its image.</summary>
    public int Carried { get; private set; }

    /// <summary>The page measured in this frame against its own image.</summary>
    public void Measured(double[] h)
    {
        before = Missed == 0 ? H : null;
        H = h;
        Missed = 0;
        Carried = 0;
    }

    /// <summary>Frames in a row without a match with the page image, whether carried by flow or missed.</summary>
    public int Unmatched => Carried + Missed;

    /// <summary>
    /// The page carried by flow from the last frame only. Flow cannot tell that a page has gone (it follows the desk
    /// left behind just as well), so such frames are checked against the page image and ask for a detection.
    /// </summary>
    public void CarriedTo(double[] h)
    {
        Carried++;
        before = Missed == 0 ? H : null;
        H = h;
        Missed = 0;
    }

    /// <summary>The page measured again in the same frame (a detection's correction): no motion of its own.</summary>
    public void Corrected(double[] h)
    {
        Carried = 0;
        if (before is not null && Homography.Invert(H) is { } undo)
            before = Homography.Multiply(Homography.Multiply(h, undo), before);
        H = h;
        Missed = 0;
    }

    /// <summary>
    /// The page placed in this frame by a detection far from where it was measured or carried to: that measure went
    /// wrong (a page starting to move fast, its image matched a row of print off), so the page moved here from where
    /// it was in the last frame, and the next frame expects it to move on as much.
    /// </summary>
    public void Placed(double[] h)
    {
        before = Missed switch
        {
            0 => before,
            1 => H,
            _ => null,
        };
        H = h;
        Missed = 0;
        Carried = 0;
    }

    /// <summary>The page shown unchanged since it was last measured: it has stopped where it is.</summary>
    public void HeldStill() => before = H;

    /// <summary>The page could not be measured in this frame.</summary>
    public void Miss() => Missed++;

    /// <summary>Detections in agreement with this page so far, the first included.</summary>
    public int Sightings { get; private set; } = 1;

    /// <summary>Another detection agrees; the page is reported once enough have.</summary>
    public void Sighted(int needed)
    {
        Sightings++;
        Confirmed |= Sightings >= needed;
    }

    /// <summary>Confirms a page when it has had the sightings it needs (one, for a detection that leaves no doubt).</summary>
    public void ConfirmIf(int needed) => Confirmed |= Sightings >= needed;

    /// <summary>Smooths this frame's corners for reporting; a missed frame repeats the last ones.</summary>
    public Point2f[] Report(double seconds)
    {
        if (Missed == 0 || Smoothed.Length == 0)
            Smoothed = smoother.Smooth(Corners, seconds);
        return Smoothed;
    }

    /// <summary>Whether another measurement of the page puts it in about the same place (within a share of its size).</summary>
    public bool AgreesWith(double[] other, double share = 0.05)
    {
        var mine = Corners;
        var theirs = Homography.Apply(other, Page.Corners);
        var size = Math.Sqrt(Math.Abs(QuadCheck.Area(mine)));
        for (var i = 0; i < 4; i++)
        {
            var dx = mine[i].X - theirs[i].X;
            var dy = mine[i].Y - theirs[i].Y;
            if (Math.Sqrt(dx * dx + dy * dy) > share * size)
                return false;
        }
        return true;
    }
}
