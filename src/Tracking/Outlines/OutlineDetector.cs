using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Finds pages by their outline rather than by their features: four-sided outlines in a small, contrast-stretched
/// copy of the frame, each told by how much what it holds looks like each page image (in each of its four turns). A
/// page is taken only when it looks clearly more like that page, so turned, than like any other page or turn: twins
/// and look-alikes are left to the feature detector. Finds plain pages, small ones, and pages in blur, noise and dim
/// light, where features are few. Not thread-safe: one detector per thread.
/// </summary>
internal sealed class OutlineDetector(TargetIndex index, TrackerSettings settings) : IDisposable
{
    // Outlines are looked for in a copy of the frame this many rows high (a page of a fifth of the frame's height is
    // then about 50 rows), or finer around pages being looked for, up to the frame's own size.
    private const double CoarseRows = 240;
    private const double RegionPageSize = 100;
    // The shortest side of an outline worth comparing, in the copy's pixels.
    private const double MinSide = 12;
    // The correlation a page needs, and its lead over the next best page or turn.
    private const double MinScore = 0.6;
    private const double MinLead = 0.12;
    // The share of the page image's print inside its margins an outline must show (a plain shape shows none).
    private const double MinInside = 0.5;
    // Outlines of one page whose likeness differs by less than this look equally like it.
    private const double SameLikeness = 0.06;
    // How far (pixels of the small copy) an outline's edges are looked for around it in the frame.
    private const double EdgeReach = 1.5;

    private readonly PageLikeness likeness = new();

    /// <summary>Pages found by their outline in the area, best first; pages in <paramref name="skip"/> and outlines
    /// over the area's left-out pages are not looked at.</summary>
    public List<Detection> Detect(Mat grey, DetectionArea area, IReadOnlySet<string>? skip, int maxPages, double? pageSize = null)
    {
        var region = area.Region.Intersect(new Rect(0, 0, grey.Width, grey.Height));
        var found = new List<(Detection Detection, double Score)>();
        if (region.Width < 32 || region.Height < 32 || maxPages <= 0)
            return [];
        var whole = CoarseRows / grey.Height;
        var scale = Math.Min(1, pageSize is { } size ? Math.Max(whole, RegionPageSize / Math.Max(1, size)) : whole);
        using var coarse = new Mat();
        using (var part = new Mat(grey, region))
        {
            if (scale < 1)
                Cv2.Resize(part, coarse, new Size(), scale, scale, InterpolationFlags.Area);
            else
                part.CopyTo(coarse);
        }
        if (coarse.Width < 16 || coarse.Height < 16)
            return [];
        WorkingImage.Prepare(coarse);

        var pages = index.Pages.Where(p => skip?.Contains(p.Name) != true).ToList();
        foreach (var quad in QuadFinder.Find(coarse, MinSide))
        {
            var inFrame = quad.Select(p => new Point2f((float)(p.X / scale + region.X), (float)(p.Y / scale + region.Y))).ToArray();
            // Found small, an outline's corners are placed to a pixel of the small copy: the frame's own pixels place
            // them finely where its edges show.
            inFrame = PageEdges.Fit(grey, inFrame, EdgeReach / scale) ?? inFrame;
            if (area.LeftOut.Any(outline => Overlap.Share(outline, inFrame) > Overlap.MaxShared))
                continue;
            var scores = likeness.Compare(grey, inFrame, pages).OrderByDescending(s => s.Score).ToList();
            if (scores.Count == 0 || scores[0].Score < MinScore)
                continue;
            var (page, turn, best) = scores[0];
            if (scores.Count > 1 && best - scores[1].Score < MinLead)
                continue;
            var corners = PageLikeness.Turned(inFrame, turn);
            // A plain shape on the desk, its contrast all at its edge, looks like a page with a wide margin.
            if (!QuadCheck.IsSane(corners, grey.Width, grey.Height, page.Aspect) || likeness.Inside(grey, corners, page) < MinInside)
                continue;
            using var map = Cv2.GetPerspectiveTransform(page.Corners, corners);
            var h = Homography.FromMat(map);
            // An outline stands for a page as surely as the feature detector's least: it confirms and corrects no more.
            found.Add((new Detection(page, h, settings.MinInliers, corners, []) { Scale = scale, Rough = true }, best));
        }
        return Strongest(found, maxPages);
    }

    // One detection per page and per place. A page's printed frame is an outline inside its own that looks almost as
    // much like it: of outlines of a page over each other that look about as much like it, the outermost is the page.
    private static List<Detection> Strongest(List<(Detection Detection, double Score)> found, int maxPages)
    {
        var kept = new List<(Detection Detection, double Score)>();
        foreach (var candidate in found.OrderByDescending(f => f.Score).ThenBy(f => f.Detection.Page.Name, StringComparer.Ordinal))
        {
            var over = kept.FindIndex(k => k.Detection.Page == candidate.Detection.Page || Overlap.Share(k.Detection.Corners, candidate.Detection.Corners) > Overlap.MaxShared);
            if (over < 0)
            {
                kept.Add(candidate);
                continue;
            }
            var (other, score) = kept[over];
            if (other.Page == candidate.Detection.Page && candidate.Score > score - SameLikeness
                && Overlap.Share(other.Corners, candidate.Detection.Corners) > 0.8
                && Math.Abs(QuadCheck.Area(candidate.Detection.Corners)) > Math.Abs(QuadCheck.Area(other.Corners)))
                kept[over] = (candidate.Detection, score);
        }
        return kept.Take(maxPages).Select(k => k.Detection).ToList();
    }

    public void Dispose() => likeness.Dispose();
}
