using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Smooths a page's four corners, each coordinate on its own adaptive filter, never letting a corner trail its
/// measurement by more than <see cref="MaxLag"/> pixels: smoothing is for the tremble of a still page, and a canvas
/// lagging behind a page that moved would sit off it.
/// </summary>
internal sealed class CornerSmoother
{
    public const double MaxLag = 1.5;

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
        {
            var x = filters[2 * i].Filter(corners[i].X, seconds);
            var y = filters[2 * i + 1].Filter(corners[i].Y, seconds);
            var (dx, dy) = (x - corners[i].X, y - corners[i].Y);
            var lag = Math.Sqrt(dx * dx + dy * dy);
            if (lag > MaxLag)
            {
                x = corners[i].X + dx * MaxLag / lag;
                y = corners[i].Y + dy * MaxLag / lag;
                filters[2 * i].Pull(x);
                filters[2 * i + 1].Pull(y);
            }
            result[i] = new Point2f((float)x, (float)y);
        }
        return result;
    }
}
