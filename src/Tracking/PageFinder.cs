using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Finds pages in a frame from scratch with both detectors: by their features, and, where the area asks for it, by
/// their outlines among what the features did not find (plain pages, small ones, pages in blur or dim light); a soft
/// frame that shows no page either way is looked at again for softer features. Not thread-safe: one finder per thread.
/// </summary>
internal sealed class PageFinder(TargetIndex index, TrackerSettings settings) : IDisposable
{
    private readonly PageDetector features = new(index, settings);
    private readonly OutlineDetector outlines = new(index, settings);

    /// <summary>Pages found in the area of a grey frame, those found by features first; pages named in
    /// <paramref name="skip"/> are not looked for.</summary>
    public List<Detection> Detect(Mat grey, IReadOnlySet<string>? skip, int maxPages, DetectionArea area)
    {
        var found = features.Detect(grey, skip, maxPages, area);
        if (!area.Outlines || found.Count >= maxPages || area.Sought?.All(name => found.Any(d => d.Page.Name == name)) == true)
            return found.Count > 0 ? found : features.SofterLook(maxPages);
        var skipped = new HashSet<string>(skip ?? new HashSet<string>(), StringComparer.Ordinal);
        skipped.UnionWith(found.Select(d => d.Page.Name));
        var rest = area with { LeftOut = [.. area.LeftOut, .. found.Select(d => d.Corners)] };
        found.AddRange(outlines.Detect(grey, rest, skipped, maxPages - found.Count, area.PageSize));
        return found.Count > 0 ? found : features.SofterLook(maxPages);
    }

    public void Dispose()
    {
        features.Dispose();
        outlines.Dispose();
    }
}
