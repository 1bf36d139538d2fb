using System.Text;
using OpenCvSharp;
using PageLife.Tracking;

namespace PageLife.Fuzz;

/// <summary>
/// The readers of what recognition reads from disk: a page image (checked, decoded and its features found, as an index
/// build does) and a feature cache file (read back as the cache does, or refused with a reason).
/// </summary>
internal static class TrackingTargets
{
    private const string Key = "00000000000000000000000000000000-v4-1000-640-160.features";

    /// <summary>A page image's bytes: refused with <see cref="TargetImageException"/>, or indexed whole.</summary>
    public static void PageImageFile(byte[] body)
    {
        try
        {
            using var grey = PageImage.Check("fuzz.png", body).Decode(ImreadModes.Grayscale);
            ImageFeatures.Compute(grey, TrackerSettings.Default);
        }
        catch (TargetImageException)
        {
        }
    }

    /// <summary>
    /// A cache file's bytes, read as they are and, so that a fuzzer gets past the file's hash, as the contents of a
    /// file whose name and hash are right: either way features inside their image, or a reason, and nothing thrown.
    /// </summary>
    public static void FeatureCacheFile(byte[] body)
    {
        foreach (var file in new[] { body, FeatureCache.Wrap(Key, body) })
        {
            var (features, fault) = FeatureCache.ParseFeatures(file, Key, 800, 1131, TrackerSettings.Default);
            if ((features is null) == (fault is null))
                throw new InvalidOperationException("a cache file gave both features and a fault, or neither");
            if (features is not null && features.Points.Any(p => !(p.X >= -1 && p.X <= 801 && p.Y >= -1 && p.Y <= 1132)))
                throw new InvalidOperationException("a cache file gave a feature outside its image");
        }
    }

    /// <summary>A cache file's contents of one page, as seeds: the features of a small drawn page.</summary>
    public static byte[] FeatureSeed()
    {
        using var page = new Mat(1131, 800, MatType.CV_8UC1, Scalar.All(255));
        for (var i = 0; i < 40; i++)
            Cv2.Circle(page, new Point(40 + i * 37 % 720, 60 + i * 91 % 1000), 10 + i % 20, Scalar.All(i * 53 % 200), -1);
        var features = ImageFeatures.Compute(page, TrackerSettings.Default);
        using var payload = new MemoryStream();
        using (var writer = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
            FeatureFile.Write(writer, features);
        return payload.ToArray();
    }
}
