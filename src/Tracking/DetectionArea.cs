using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Where and how finely a detection looks: a region of the full frame (its pixels), scaled by <see cref="Scale"/>
/// (below 1 to spare work on large pages, above 1 for pages too small to show their features at the frame's own
/// size), with followed pages' outlines left out so that features are spent on the rest.
/// </summary>
internal sealed record DetectionArea(Rect Region, double Scale)
{
    public IReadOnlyList<Point2f[]> LeftOut { get; init; } = [];

    /// <summary>Whether pages are looked for by their outlines too.</summary>
    public bool Outlines { get; init; }

    /// <summary>The size (the square root of the area, in pixels) of the smallest page looked for around, when the
    /// area is around pages.</summary>
    public double? PageSize { get; init; }

    /// <summary>The pages looked for around, when the area is around pages: outlines are not looked for once
    /// their features have found them all.</summary>
    public IReadOnlySet<string>? Sought { get; init; }
}
