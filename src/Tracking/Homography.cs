/*
 * Fits, applies, multiplies and inverts plane mappings stored as nine doubles, with row r and
 * column c at r * 3 + c. Fit finds a robust mapping and flags the pairs that agree with it; Refine
 * takes those flags with the same two lists and fits again over the flagged pairs alone. Both copy
 * OpenCV's matrix into an array through FromMat, so no native memory outlives the call.
 */
using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>Small helpers around 3x3 homographies kept as row-major arrays.</summary>
internal static class Homography
{
    /// <summary>
    /// The elements are read as doubles, so the matrix must be 3x3 of type CV_64F; another type
    /// would be misread.
    /// </summary>
    public static double[] FromMat(Mat h)
    {
        var values = new double[9];
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 3; c++)
                values[r * 3 + c] = h.At<double>(r, c);
        return values;
    }

    /// <summary>
    /// Dividing by w gives the perspective. Where w is 0 the floating-point division yields
    /// infinity or NaN rather than throwing.
    /// </summary>
    public static Point2f Apply(double[] h, Point2f p)
    {
        var w = h[6] * p.X + h[7] * p.Y + h[8];
        return new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
    }

    public static Point2f[] Apply(double[] h, IReadOnlyList<Point2f> points)
    {
        var result = new Point2f[points.Count];
        for (var i = 0; i < result.Length; i++)
            result[i] = Apply(h, points[i]);
        return result;
    }

    /// <summary>The homography followed by a uniform scale of the result.</summary>
    public static double[] Scaled(double[] h, double scale) =>
        [h[0] * scale, h[1] * scale, h[2] * scale, h[3] * scale, h[4] * scale, h[5] * scale, h[6], h[7], h[8]];

    /// <summary>Fits a homography from page points to frame points; null when too few agree.</summary>
    public static (double[] H, bool[] Inliers)? Fit(IReadOnlyList<Point2f> from, IReadOnlyList<Point2f> to, double threshold, int minInliers, int iterations = 2000, HomographyMethods method = HomographyMethods.Ransac)
    {
        // A homography has eight degrees of freedom and each pair fixes two, so four pairs are the
        // least that can be fitted, even if minInliers is lower.
        if (from.Count < Math.Max(4, minInliers))
            return null;
        using var src = Mat.FromArray(from as Point2f[] ?? from.ToArray());
        using var dst = Mat.FromArray(to as Point2f[] ?? to.ToArray());
        using var mask = new Mat();
        // The threshold is a distance in the units of the second list, here frame pixels. At 0.995
        // confidence the search may stop before using up its iterations.
        using var h = Cv2.FindHomography(src, dst, method, threshold, mask, iterations, 0.995);
        if (h.Empty())
            return null;
        var inliers = new bool[from.Count];
        var count = 0;
        // The mask holds one byte per pair, nonzero for an inlier, so the flags share the index of
        // both input lists.
        for (var i = 0; i < inliers.Length; i++)
            if (inliers[i] = mask.At<byte>(i) != 0)
                count++;
        return count < minInliers ? null : (FromMat(h), inliers);
    }

    /// <summary>A least-squares fit over the inliers of a robust one; the robust one if that fails.</summary>
    public static double[] Refine(double[] h, IReadOnlyList<Point2f> from, IReadOnlyList<Point2f> to, bool[] inliers)
    {
        // Filtering both lists by the same flags keeps each point beside its partner.
        var src = from.Where((_, i) => inliers[i]).ToArray();
        var dst = to.Where((_, i) => inliers[i]).ToArray();
        if (src.Length < 8)
            return h;
        using var srcMat = Mat.FromArray(src);
        using var dstMat = Mat.FromArray(dst);
        // This method weighs every pair given, so a single outlier would bend the result; that is
        // why only inliers reach it.
        using var refined = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.None);
        return refined.Empty() ? h : FromMat(refined);
    }

    /// <summary>
    /// The product applies b first, then a.
    /// </summary>
    public static double[] Multiply(double[] a, double[] b)
    {
        var c = new double[9];
        for (var r = 0; r < 3; r++)
            for (var k = 0; k < 3; k++)
                c[r * 3 + k] = a[r * 3] * b[k] + a[r * 3 + 1] * b[3 + k] + a[r * 3 + 2] * b[6 + k];
        return c;
    }

    public static double[]? Invert(double[] m)
    {
        // These cofactors of the first row give the determinant and, divided by it, the first
        // column of the inverse. For a doubling, diagonal 2, 2, 1, a is 2 and det is 4, so the
        // first element is 0.5.
        var a = m[4] * m[8] - m[5] * m[7];
        var b = m[5] * m[6] - m[3] * m[8];
        var c = m[3] * m[7] - m[4] * m[6];
        var det = m[0] * a + m[1] * b + m[2] * c;
        // A determinant this near zero means the mapping flattens the plane and cannot be undone;
        // callers must handle the null.
        if (Math.Abs(det) < 1e-12)
            return null;
        return
        [
            a / det, (m[2] * m[7] - m[1] * m[8]) / det, (m[1] * m[5] - m[2] * m[4]) / det,
            b / det, (m[0] * m[8] - m[2] * m[6]) / det, (m[2] * m[3] - m[0] * m[5]) / det,
            c / det, (m[1] * m[6] - m[0] * m[7]) / det, (m[0] * m[4] - m[1] * m[3]) / det,
        ];
    }
}
