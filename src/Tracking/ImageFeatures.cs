using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Everything found on one page image before it is compared with the other pages: its size, every feature (position
/// in the image's pixels, 32-byte descriptor) and the points flow follows. This is what the disk cache keeps.
/// </summary>
internal sealed record ImageFeatures(int Width, int Height, Point2f[] Points, byte[] Descriptors, Point2f[] TrackPoints)
{
    public const int DescriptorBytes = 32;

    public int Count => Points.Length;

    /// <summary>Finds the features of a grey page image, scaled to the settings' working size first.</summary>
    public static ImageFeatures Compute(Mat grey, TrackerSettings settings)
    {
        var scale = Math.Min(1.0, settings.TargetImageSize / (double)Math.Max(grey.Width, grey.Height));
        using var work = new Mat();
        if (scale < 1)
            Cv2.Resize(grey, work, new Size(), scale, scale, InterpolationFlags.Area);
        else
            grey.CopyTo(work);
        using var orb = Orb.Create(settings.TargetFeatures);
        using var descriptors = new Mat();
        orb.DetectAndCompute(work, null, out var keyPoints, descriptors);
        var points = keyPoints.Select(k => new Point2f((float)(k.Pt.X / scale), (float)(k.Pt.Y / scale))).ToArray();
        var bytes = new byte[keyPoints.Length * DescriptorBytes];
        if (keyPoints.Length > 0)
        {
            descriptors.GetArray(out byte[] all);
            Array.Copy(all, bytes, Math.Min(all.Length, bytes.Length));
        }
        var corners = Cv2.GoodFeaturesToTrack(work, settings.TrackPoints, 0.01, 8, null!, 5, false, 0.04);
        var track = corners.Select(c => new Point2f((float)(c.X / scale), (float)(c.Y / scale))).ToArray();
        return new ImageFeatures(grey.Width, grey.Height, points, bytes, track);
    }
}
