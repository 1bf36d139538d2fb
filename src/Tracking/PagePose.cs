using System.Numerics;
using OpenCvSharp;
using PageLife.Engine;

namespace PageLife.Tracking;

/// <summary>
/// A page's pose from its four corners in a frame and the camera's vertical field of view, by a planar
/// perspective-n-point solve: the <see cref="TargetPose"/> the AR layer places canvases with (page centre in page
/// widths, camera x right, y up, looking along −z; page in its x–z plane, top toward +z, printed side toward −y).
/// </summary>
public static class PagePose
{
    /// <summary>
    /// The pose of a page whose image corners (top-left, top-right, bottom-right, bottom-left) were seen at these
    /// pixels; null when no pose in front of the camera fits.
    /// </summary>
    public static TargetPose? Solve(IReadOnlyList<Point2f> corners, int frameWidth, int frameHeight, double verticalFovDegrees, double pageAspect)
    {
        if (corners.Count != 4 || frameWidth <= 0 || frameHeight <= 0 || pageAspect <= 0 || verticalFovDegrees is <= 0 or >= 180)
            return null;
        var focal = frameHeight / 2.0 / Math.Tan(verticalFovDegrees * Math.PI / 360);
        var camera = new double[,] { { focal, 0, frameWidth / 2.0 }, { 0, focal, frameHeight / 2.0 }, { 0, 0, 1 } };
        var h = (float)(pageAspect / 2);
        // The solve's plane runs as the image does (x right, y down), its normal away from the printed side, so a page
        // straight ahead needs no turn: page (x, y, z) is plane (x, −z, y).
        Point3f[] plane = [new(-0.5f, -h, 0), new(0.5f, -h, 0), new(0.5f, h, 0), new(-0.5f, h, 0)];
        var (rvec, tvec) = SolvePlane(plane, corners.ToArray(), camera);
        if (rvec.Any(double.IsNaN) || tvec.Any(double.IsNaN) || tvec[2] <= 0)
            return null;
        Cv2.Rodrigues(rvec, out var r, out _);
        // Solve space (x right, y down, z ahead) into ours (x right, y up, −z ahead): flip y and z.
        double[,] flip = { { 1, 0, 0 }, { 0, -1, 0 }, { 0, 0, -1 } };
        double[,] pageToPlane = { { 1, 0, 0 }, { 0, 0, -1 }, { 0, 1, 0 } };
        var rotation = Multiply(Multiply(flip, r), pageToPlane);
        var position = new Vector3((float)tvec[0], (float)-tvec[1], (float)-tvec[2]);
        // Matrix4x4 turns row vectors, so it holds the transpose.
        var m = new Matrix4x4(
            (float)rotation[0, 0], (float)rotation[1, 0], (float)rotation[2, 0], 0,
            (float)rotation[0, 1], (float)rotation[1, 1], (float)rotation[2, 1], 0,
            (float)rotation[0, 2], (float)rotation[1, 2], (float)rotation[2, 2], 0,
            0, 0, 0, 1);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return new TargetPose(position, q);
    }

    private static (double[] R, double[] T) SolvePlane(Point3f[] plane, Point2f[] image, double[,] camera)
    {
        using var objectPoints = Mat.FromArray(plane);
        using var imagePoints = Mat.FromArray(image);
        using var cameraMatrix = Mat.FromArray(camera);
        using var rvec = new Mat();
        using var tvec = new Mat();
        using var noDistortion = new Mat();
        Cv2.SolvePnP(objectPoints, imagePoints, cameraMatrix, noDistortion, rvec, tvec, false, SolvePnPMethod.IPPE);
        if (rvec.Total() != 3 || tvec.Total() != 3)
            return ([double.NaN], [double.NaN]);
        using var r = new Mat();
        using var t = new Mat();
        rvec.ConvertTo(r, MatType.CV_64F);
        tvec.ConvertTo(t, MatType.CV_64F);
        r.GetArray(out double[] rv);
        t.GetArray(out double[] tv);
        return (rv, tv);
    }

    private static double[,] Multiply(double[,] a, double[,] b)
    {
        var c = new double[3, 3];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                for (var k = 0; k < 3; k++)
                    c[i, j] += a[i, k] * b[k, j];
        return c;
    }
}
