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
}
