using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>A page found from scratch in a frame: the homography from page-image pixels to frame pixels, the
/// matches that agreed with it (their places on the page image), and the scale of the frame it was found at.</summary>
internal sealed record Detection(PageTarget Page, double[] H, int Inliers, Point2f[] Corners, Point2f[] OnPage)
{
    public double Scale { get; init; } = 1;

    /// <summary>Placed by its outline alone, not by matched points: it stands only where the page image, measured
    /// against the frame from there, places the page.</summary>
    public bool Rough { get; init; }
}
