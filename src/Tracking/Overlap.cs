using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>How much two page outlines cover each other.</summary>
internal static class Overlap
{
    /// <summary>Two pages overlapping more than this share of the smaller are taken for one page found twice.</summary>
    public const double MaxShared = 0.3;

    /// <summary>The shared area over the smaller outline's area.</summary>
    public static double Share(Point2f[] a, Point2f[] b)
    {
        var smaller = Math.Min(Math.Abs(QuadCheck.Area(a)), Math.Abs(QuadCheck.Area(b)));
        if (smaller <= 0)
            return 0;
        return Cv2.IntersectConvexConvex(a, b, out _) / smaller;
    }
}
