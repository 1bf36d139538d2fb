using System.Security.Cryptography;
using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Page-image features kept on disk, one file per image content and settings, so a second start need not find them
/// again. A file that cannot be read back is simply computed anew; one that cannot be written costs only time.
/// </summary>
internal sealed class FeatureCache(string folder)
{
    private const int FormatVersion = 3;

    public string Folder { get; } = folder;

    /// <summary>The cache folder used when a caller names none: the user's cache directory.</summary>
    public static string DefaultFolder()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root))
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return System.IO.Path.Combine(root, "pagelife", "page-features");
    }

    /// <summary>The file name for an image's bytes under the settings that shape its features.</summary>
    public static string KeyOf(byte[] imageBytes, TrackerSettings settings)
    {
        var content = Convert.ToHexString(SHA256.HashData(imageBytes)).ToLowerInvariant();
        return $"{content[..32]}-v{FormatVersion}-{settings.TargetFeatures}-{settings.TargetImageSize}-{settings.TrackPoints}.features";
    }

    public ImageFeatures? TryLoad(string key)
    {
        try
        {
            var path = System.IO.Path.Combine(Folder, key);
            if (!File.Exists(path))
                return null;
            using var reader = new BinaryReader(File.OpenRead(path));
            if (reader.ReadInt32() != FormatVersion)
                return null;
            var width = reader.ReadInt32();
            var height = reader.ReadInt32();
            var points = ReadPoints(reader);
            var descriptors = reader.ReadBytes(points.Length * ImageFeatures.DescriptorBytes);
            var track = ReadPoints(reader);
            if (descriptors.Length != points.Length * ImageFeatures.DescriptorBytes || width <= 0 || height <= 0)
                return null;
            return new ImageFeatures(width, height, points, descriptors, track);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Stores features; false when the folder cannot be written.</summary>
    public bool TrySave(string key, ImageFeatures features)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var path = System.IO.Path.Combine(Folder, key);
            // Written aside and moved in, so a reader never sees half a file.
            var temporary = path + "." + Environment.ProcessId + ".tmp";
            using (var writer = new BinaryWriter(File.Create(temporary)))
            {
                writer.Write(FormatVersion);
                writer.Write(features.Width);
                writer.Write(features.Height);
                WritePoints(writer, features.Points);
                writer.Write(features.Descriptors);
                WritePoints(writer, features.TrackPoints);
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static Point2f[] ReadPoints(BinaryReader reader)
    {
        var count = reader.ReadInt32();
        if (count is < 0 or > 1_000_000)
            throw new EndOfStreamException();
        var points = new Point2f[count];
        for (var i = 0; i < count; i++)
            points[i] = new Point2f(reader.ReadSingle(), reader.ReadSingle());
        return points;
    }

    private static void WritePoints(BinaryWriter writer, Point2f[] points)
    {
        writer.Write(points.Length);
        foreach (var p in points)
        {
            writer.Write(p.X);
            writer.Write(p.Y);
        }
    }
}
