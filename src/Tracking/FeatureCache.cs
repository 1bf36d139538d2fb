using System.Security.Cryptography;
using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Page-image features kept on disk, one file per image content and settings, so a second start need not find them
/// again. A file that cannot be read back is simply computed anew; one that cannot be written costs only time.
/// </summary>
internal sealed class FeatureCache(string folder)
{
    private const int FormatVersion = 4;

    public string Folder { get; } = folder;

    /// <summary>
    /// The cache folder used when a caller names none: the user's cache directory ($XDG_CACHE_HOME when it is an
    /// absolute path, else ~/.cache), or a folder under the temporary one when there is no home.
    /// </summary>
    public static string DefaultFolder()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !System.IO.Path.IsPathRooted(root))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            root = System.IO.Path.IsPathRooted(home)
                ? System.IO.Path.Combine(home, ".cache")
                : System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pagelife-" + Environment.UserName);
        }
        return System.IO.Path.Combine(root, "pagelife", "page-features");
    }

    /// <summary>The file name for an image's bytes under the settings that shape its features.</summary>
    public static string KeyOf(byte[] imageBytes, TrackerSettings settings)
    {
        var content = Convert.ToHexString(SHA256.HashData(imageBytes)).ToLowerInvariant();
        return $"{content[..32]}-v{FormatVersion}-{settings.TargetFeatures}-{settings.TargetImageSize}-{settings.TrackPoints}.features";
    }

    /// <summary>The file name for the comparison of a book whose pages have these feature keys, in order.</summary>
    public static string ComparisonKeyOf(IEnumerable<string> featureKeys, TrackerSettings settings)
    {
        var joined = System.Text.Encoding.UTF8.GetBytes($"{settings.MinInliers} {settings.Seed}\n" + string.Join("\n", featureKeys));
        return $"{Convert.ToHexString(SHA256.HashData(joined)).ToLowerInvariant()[..32]}-v{FormatVersion}.comparison";
    }

    public BookComparison? TryLoadComparison(string key, IReadOnlyList<ImageFeatures> features)
    {
        try
        {
            var path = System.IO.Path.Combine(Folder, key);
            if (!File.Exists(path))
                return null;
            using var reader = new BinaryReader(File.OpenRead(path));
            if (reader.ReadInt32() != FormatVersion || reader.ReadInt32() != features.Count)
                return null;
            var common = new bool[features.Count][];
            var shared = new List<(int, int)>[features.Count];
            for (var p = 0; p < features.Count; p++)
            {
                var count = reader.ReadInt32();
                if (count != features[p].Count)
                    return null;
                var bits = reader.ReadBytes((count + 7) / 8);
                common[p] = Enumerable.Range(0, count).Select(i => (bits[i / 8] & (1 << (i % 8))) != 0).ToArray();
                var pairs = reader.ReadInt32();
                if (pairs < 0 || pairs > features.Count)
                    return null;
                shared[p] = Enumerable.Range(0, pairs).Select(_ => (reader.ReadInt32(), reader.ReadInt32())).ToList();
            }
            var comparison = new BookComparison(common, shared);
            return comparison.Fits(features) ? comparison : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    public bool TrySaveComparison(string key, BookComparison comparison) => TryWrite(key, writer =>
    {
        writer.Write(FormatVersion);
        writer.Write(comparison.Common.Length);
        for (var p = 0; p < comparison.Common.Length; p++)
        {
            var flags = comparison.Common[p];
            writer.Write(flags.Length);
            var bits = new byte[(flags.Length + 7) / 8];
            for (var i = 0; i < flags.Length; i++)
                if (flags[i])
                    bits[i / 8] |= (byte)(1 << (i % 8));
            writer.Write(bits);
            writer.Write(comparison.Shared[p].Count);
            foreach (var (other, count) in comparison.Shared[p])
            {
                writer.Write(other);
                writer.Write(count);
            }
        }
    });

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
    public bool TrySave(string key, ImageFeatures features) => TryWrite(key, writer =>
    {
        writer.Write(FormatVersion);
        writer.Write(features.Width);
        writer.Write(features.Height);
        WritePoints(writer, features.Points);
        writer.Write(features.Descriptors);
        WritePoints(writer, features.TrackPoints);
    });

    private bool TryWrite(string key, Action<BinaryWriter> write)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var path = System.IO.Path.Combine(Folder, key);
            // Written aside and moved in, so a reader never sees half a file.
            var temporary = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
            using (var writer = new BinaryWriter(File.Create(temporary)))
                write(writer);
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
