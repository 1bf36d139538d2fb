using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// What the next detection looks at. Pages that need it (new, missed, only carried by flow) are looked for around
/// where they are, as finely as the smallest of them needs. Otherwise the whole frame is searched, in turn at the
/// working size and finely (the frame taken to <see cref="TrackerSettings.FineDetectionHeight"/>, where a page of a
/// fifth of its height shows its features), leaving followed pages out, so that its features go to the rest of the
/// frame and find the pages beside them (a followed page is measured against its own image every frame). Between
/// those, a page that has just gone is looked for where it went.
/// </summary>
internal sealed class SearchPlan(TrackerSettings settings)
{
    // Detection works best on pages about this large (the square root of their area, in pixels).
    private const double DetectSize = 180;
    // The region around pages looked for reaches this share of their size beyond them.
    private const double Margin = 0.5;
    private const int EdgeReach = 64;
    // A page that went is looked for this share of its size around where it was last seen: it comes back moving.
    private const double GoneMargin = 0.5;

    private readonly GonePages gone = new();
    private long passes;

    /// <summary>True while a page that went is looked for where it went, between the scheduled searches.</summary>
    public bool Watching => gone.Watching;

    /// <summary>Takes the pages followed after each frame.</summary>
    public void Observe(IReadOnlyList<PageTrack> tracks) => gone.Observe(tracks);

    /// <summary>What the next detection looks at: a search as scheduled when <paramref name="due"/>, otherwise the
    /// places of pages that have just gone.</summary>
    public (DetectionArea Area, IReadOnlySet<string>? Skip) Next(IReadOnlyList<PageTrack> tracks, int width, int height, bool due = true)
    {
        if (!due && gone.Watching)
            // By features alone: a page coming back into view is cut by the frame's edge, which hides its outline.
            return (Where(gone.Places.ToList(), GoneMargin, width, height) with { LeftOut = tracks.Select(t => t.Corners).ToList(), Outlines = false },
                tracks.Select(t => t.Page.Name).ToHashSet(StringComparer.Ordinal));
        var whole = new Rect(0, 0, width, height);
        var working = Math.Min(1.0, settings.FrameSizeCap / (double)Math.Max(width, height));
        var fine = Math.Max(working, settings.FineDetectionHeight / (double)height);
        var wanted = tracks.Where(t => !t.Confirmed || t.Missed > 0 || t.Carried > 0).ToList();
        var followed = tracks.Where(t => t.Confirmed && !wanted.Contains(t)).ToList();
        if (wanted.Count > 0)
        {
            // A page not yet confirmed is looked for at least as finely as it was found: a plain page may show its
            // features only there.
            var found = wanted.Where(t => !t.Confirmed).Select(t => t.FoundAtScale).DefaultIfEmpty(0).Max();
            return (Where(wanted.Select(t => t.Corners).ToList(), Margin, width, height, found) with
            {
                LeftOut = followed.Select(t => t.Corners).ToList(),
                Sought = wanted.Select(t => t.Page.Name).ToHashSet(StringComparer.Ordinal),
            }, null);
        }
        // Whole-frame searches take turns at the two sizes; a search around pages does not count as one.
        passes++;
        var leftOut = followed.Select(t => t.Corners).ToList();
        var skip = followed.Select(t => t.Page.Name).ToHashSet();
        var finely = fine > working * 1.2 && passes % 2 == 0;
        // Outlines are looked for in every search (a few milliseconds beside the features' tens in a fine search):
        // a page whose features do not show at either size (a plain page, a table of fine digits) laid beside pages
        // followed is found at the next search, not two.
        return (new DetectionArea(whole, finely ? fine : working) { LeftOut = leftOut, Outlines = true }, skip.Count == 0 ? null : skip);
    }

    // A region around pages, looked at as finely as the smallest needs, by features and outlines.
    private DetectionArea Where(List<Point2f[]> pages, double margin, int width, int height, double atLeast = 0)
    {
        var working = Math.Min(1.0, settings.FrameSizeCap / (double)Math.Max(width, height));
        var fine = Math.Max(working, settings.FineDetectionHeight / (double)height);
        var bounds = Cv2.BoundingRect(pages.SelectMany(p => p));
        var smallest = pages.Min(p => Math.Sqrt(Math.Abs(QuadCheck.Area(p))));
        var scale = Math.Clamp(Math.Max(DetectSize / Math.Max(1, smallest), atLeast), working, fine);
        // Features are found no nearer a region's edge than their patch reaches: the region leaves room for that.
        var reach = (int)(margin * Math.Max(bounds.Width, bounds.Height) + EdgeReach / scale);
        var region = new Rect(bounds.X - reach, bounds.Y - reach, bounds.Width + 2 * reach, bounds.Height + 2 * reach)
            .Intersect(new Rect(0, 0, width, height));
        return new DetectionArea(region, scale) { Outlines = true, PageSize = smallest };
    }
}
