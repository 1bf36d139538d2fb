/*
 * Runs four corners through eight filters that keep state between calls, so an instance belongs to
 * one page and needs its corners in the same order each time.
 */
using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>Smooths a page's four corners, each coordinate on its own adaptive filter.</summary>
internal sealed class CornerSmoother
{
    /// <summary>
    /// Corner i uses filter 2i for X and 2i + 1 for Y.
    /// </summary>
    private readonly OneEuroFilter[] filters;

    public CornerSmoother(TrackerSettings settings) =>
        filters = Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(settings.SmoothingMinCutoff, settings.SmoothingBeta)).ToArray();

    public Point2f[] Smooth(Point2f[] corners, double seconds)
    {
        var result = new Point2f[4];
        for (var i = 0; i < 4; i++)
            result[i] = new Point2f(
                (float)filters[2 * i].Filter(corners[i].X, seconds),
                (float)filters[2 * i + 1].Filter(corners[i].Y, seconds));
        return result;
    }
}
