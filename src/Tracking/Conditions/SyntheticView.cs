using System.Numerics;
using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Paints page images into camera frames from known placements, so whoever renders a view knows every page's true
/// corners: the page's 3D corners are projected through the same pinhole the virtual camera uses.
/// </summary>
public static class SyntheticView
{
    /// <summary>The page image's top-left, top-right, bottom-right and bottom-left corners in the frame.</summary>
    public static Point2f[] Corners(PagePlacement at, double pageAspect, int width, int height, double fovDegrees)
    {
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var desk = Quaternion.Concatenate(Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -at.Tilt * MathF.PI / 180),
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, at.Lean * MathF.PI / 180)), upright);
        var rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -at.Turn * MathF.PI / 180), desk);
        var position = new Vector3(at.X, at.Y, -at.Distance);
        var h = (float)pageAspect / 2;
        Vector3[] page = [new(-0.5f, 0, h), new(0.5f, 0, h), new(0.5f, 0, -h), new(-0.5f, 0, -h)];
        var focal = height / 2.0 / Math.Tan(fovDegrees * Math.PI / 360);
        return page.Select(p =>
        {
            var c = Vector3.Transform(p, rotation) + position;
            var depth = Math.Max(1e-3, -c.Z);
            return new Point2f((float)(width / 2.0 + focal * c.X / depth), (float)(height / 2.0 - focal * c.Y / depth));
        }).ToArray();
    }

    /// <summary>Paints a page image (BGR) into the frame so its corners land on the given ones.</summary>
    public static void Draw(Mat frame, Mat page, Point2f[] corners)
    {
        // A page shown much smaller than its image is first shrunk by area, as a camera's pixels would average it,
        // so the warp does not alias.
        var shown = Math.Sqrt(Math.Abs(QuadCheck.Area(corners)));
        var shrink = Math.Min(1.0, 2 * shown / Math.Sqrt(page.Width * (double)page.Height));
        using var source = new Mat();
        if (shrink < 1)
            Cv2.Resize(page, source, new Size(), shrink, shrink, InterpolationFlags.Area);
        else
            page.CopyTo(source);
        Point2f[] from = [new(0, 0), new(source.Width, 0), new(source.Width, source.Height), new(0, source.Height)];
        using var h = Cv2.GetPerspectiveTransform(from, corners);
        Cv2.WarpPerspective(source, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    /// <summary>A desk-like background: soft blobs of colour over a mid grey, the same for the same seed.</summary>
    public static Mat Background(int width, int height, int seed, bool textured = true)
    {
        var frame = new Mat(height, width, MatType.CV_8UC3, new Scalar(110, 120, 128));
        if (!textured)
            return frame;
        var random = new Random(seed);
        for (var i = 0; i < 60; i++)
        {
            var centre = new Point(random.Next(width), random.Next(height));
            var colour = new Scalar(random.Next(40, 220), random.Next(40, 220), random.Next(40, 220));
            var radius = random.Next(5, Math.Max(6, width / 10));
            if (random.Next(2) == 0)
                Cv2.Circle(frame, centre, radius, colour, -1, LineTypes.AntiAlias);
            else
                Cv2.Rectangle(frame, new Rect(centre.X, centre.Y, radius, radius * 2 / 3), colour, -1);
        }
        Cv2.GaussianBlur(frame, frame, new Size(5, 5), 1.5);
        return frame;
    }
}
