using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>How a page's edges lie against its placed sides: sides whose edge lies clearly elsewhere, and the corners
/// where the edges that show meet.</summary>
internal readonly record struct EdgeFit(int Off, Point2f[] Corners)
{
    /// <summary>No side's edge lies elsewhere.</summary>
    public bool Agrees => Off == 0;
}
