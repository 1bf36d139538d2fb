using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Finds pages in a frame from scratch with both detectors: by their features, and, where the area asks for it, by
/// their outlines among what the features did not find (plain pages, small ones, pages in blur or dim light); a soft
/// frame that shows no page either way is looked at again for softer features. Not thread-safe: one finder per thread.
/// </summary>
internal sealed class PageFinder(TargetIndex index, TrackerSettings settings) : IDisposable
{
    // A page found by features matched on less than this share of it (the one photograph of a white page) is placed
    // by them only near those features: its outline, where it shows, places it better.
    private const double NarrowMatch = 0.3;

    private readonly PageDetector features = new(index, settings);
    private readonly OutlineDetector outlines = new(index, settings);

    /// <summary>Pages found in the area of a grey frame, those found by features first; pages named in
    /// <paramref name="skip"/> are not looked for.</summary>
    public List<Detection> Detect(Mat grey, IReadOnlySet<string>? skip, int maxPages, DetectionArea area)
    {
        var found = features.Detect(grey, skip, maxPages, area);
        var placed = found.Where(d => !Narrow(d)).ToList();
        if (!area.Outlines || placed.Count >= maxPages || area.Sought?.All(name => placed.Any(d => d.Page.Name == name)) == true)
            return found.Count > 0 ? found : features.SofterLook(maxPages);
        var skipped = new HashSet<string>(skip ?? new HashSet<string>(), StringComparer.Ordinal);
        skipped.UnionWith(placed.Select(d => d.Page.Name));
        var rest = area with { LeftOut = [.. area.LeftOut, .. placed.Select(d => d.Corners)] };
        var byOutline = outlines.Detect(grey, rest, skipped, maxPages - placed.Count, area.PageSize);
        // Where both found a page, its outline is tried first, its features' detection only where the outline does
        // not stand (a highlight over its edge draws its outline out).
        var outlined = found.Where(d => Narrow(d) && byOutline.Any(o => o.Page == d.Page)).ToList();
        found.RemoveAll(outlined.Contains);
        found.AddRange(byOutline);
        found.AddRange(outlined);
        return found.Count > 0 ? found : features.SofterLook(maxPages);
    }

    private static bool Narrow(Detection detection) =>
        detection.OnPage.Length >= 3
        && Cv2.ContourArea(Cv2.ConvexHull(detection.OnPage)) < NarrowMatch * detection.Page.Width * detection.Page.Height;

    public void Dispose()
    {
        features.Dispose();
        outlines.Dispose();
    }
}
