using System.Security.Cryptography;
using System.Text;
using OpenCvSharp;
using PageLife.Engine;

namespace PageLife.Tracking;

/// <summary>
/// Page-image features kept on disk, one file per image content and settings, so a second start need not find them
/// again. Every file names the key it was written for and carries a hash of its contents; one that is damaged,
/// stale, planted or out of bounds is found anew (and said so at debug), one that cannot be written costs only time.
/// </summary>
internal sealed class FeatureCache(string? folder, Action<string>? debug = null)
{
    private const int FormatVersion = 6;
    private static ReadOnlySpan<byte> Magic => "PLFC"u8;

    /// <summary>The folder, or null when there is none to keep features in.</summary>
    public string? Folder { get; } = folder;

    /// <summary>
    /// The cache folder used when a caller names none: the user's cache directory ($XDG_CACHE_HOME when it is an
    /// absolute path, else ~/.cache), or none when there is no home: a shared folder would let others plant features.
    /// </summary>
    public static string? DefaultFolder()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!Path.IsPathRooted(home))
                return null;
            root = Path.Combine(home, ".cache");
        }
        return Path.Combine(root, "pagelife", "page-features");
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
        var joined = Encoding.UTF8.GetBytes($"{settings.MinInliers} {settings.Seed}\n" + string.Join("\n", featureKeys));
        return $"{Convert.ToHexString(SHA256.HashData(joined)).ToLowerInvariant()[..32]}-v{FormatVersion}.comparison";
    }

    /// <summary>The features kept for a key, when they fit an image of the size found with the settings.</summary>
    public ImageFeatures? TryLoad(string key, int width, int height, TrackerSettings settings) =>
        Load(key, reader => FeatureFile.Read(reader, width, height, settings));

    /// <summary>Stores features; false when they cannot be written.</summary>
    public bool TrySave(string key, ImageFeatures features) => TryWrite(key, writer => FeatureFile.Write(writer, features));

    /// <summary>The comparison kept for a key, when it fits these pages' features.</summary>
    public BookComparison? TryLoadComparison(string key, IReadOnlyList<ImageFeatures> features) =>
        Load(key, reader => FeatureFile.ReadComparison(reader, features));

    /// <summary>Stores a comparison; false when it cannot be written.</summary>
    public bool TrySaveComparison(string key, BookComparison comparison) => TryWrite(key, writer => FeatureFile.WriteComparison(writer, comparison));

    private T? Load<T>(string key, Func<BinaryReader, (T? Value, string? Fault)> read) where T : class
    {
        if (Folder is null)
            return null;
        var path = Path.Combine(Folder, key);
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path))
                return null;
            var (value, fault) = Parse(InputFile.ReadAllBytes(path, InputKind.CacheFile), key, read);
            return value ?? Refuse<T>(path, fault!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse<T>(path, e.Message);
        }
    }

    /// <summary>The features of a cache file's bytes written for the key, or null with the reason they are not used.</summary>
    internal static (ImageFeatures? Features, string? Fault) ParseFeatures(byte[] file, string key, int width, int height, TrackerSettings settings) =>
        Parse(file, key, reader => FeatureFile.Read(reader, width, height, settings));

    /// <summary>A cache file of the contents for the key, as the cache writes it.</summary>
    internal static byte[] Wrap(string key, ReadOnlySpan<byte> payload)
    {
        using var file = new MemoryStream();
        Wrap(file, key, payload);
        return file.ToArray();
    }

    private static (T? Value, string? Fault) Parse<T>(byte[] file, string key, Func<BinaryReader, (T? Value, string? Fault)> read) where T : class
    {
        var payload = Unwrap(file, key, out var fault);
        if (payload is null)
            return (null, fault);
        using var reader = new BinaryReader(new MemoryStream(payload));
        try
        {
            var (value, why) = read(reader);
            if (value is null)
                return (null, why ?? "its contents do not fit the page image");
            return reader.BaseStream.Position == payload.Length ? (value, null) : (null, "it holds more than its contents");
        }
        catch (EndOfStreamException)
        {
            return (null, "it ends early");
        }
    }

    private T? Refuse<T>(string path, string why) where T : class
    {
        debug?.Invoke($"The cached features {path} are not used ({why}); they are found again.");
        return null;
    }

    // The contents of a file written for the key, or null with the reason it is not one.
    private static byte[]? Unwrap(byte[] file, string key, out string? fault)
    {
        fault = null;
        var name = Encoding.UTF8.GetBytes(key);
        var head = Magic.Length + 4 + 4 + name.Length;
        var tail = SHA256.HashSizeInBytes;
        if (file.Length < head + tail || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            fault = "it is no feature file";
        else if (BitConverter.ToInt32(file, Magic.Length) != FormatVersion)
            fault = "it was written by another version";
        else if (BitConverter.ToInt32(file, Magic.Length + 4) != name.Length || !file.AsSpan(Magic.Length + 8, name.Length).SequenceEqual(name))
            fault = "it was written for another image or other settings";
        else if (!SHA256.HashData(file.AsSpan(head, file.Length - head - tail)).AsSpan().SequenceEqual(file.AsSpan(file.Length - tail)))
            fault = "it is damaged";
        return fault is null ? file[head..^tail] : null;
    }

    private bool TryWrite(string key, Action<BinaryWriter> write)
    {
        if (Folder is null)
            return false;
        var path = Path.Combine(Folder, key);
        // Written aside under a name no one can guess, created anew (a link planted there is never followed), and
        // moved in, so a reader never sees half a file; a failed write leaves nothing behind.
        var temporary = $"{path}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant()}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var payload = new MemoryStream())
            {
                using (var writer = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
                    write(writer);
                using var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                Wrap(file, key, payload.GetBuffer().AsSpan(0, (int)payload.Length));
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            debug?.Invoke($"The cached features {path} cannot be written ({e.Message}); they are found again next time.");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    private static void Wrap(Stream file, string key, ReadOnlySpan<byte> payload)
    {
        var name = Encoding.UTF8.GetBytes(key);
        file.Write(Magic);
        file.Write(BitConverter.GetBytes(FormatVersion));
        file.Write(BitConverter.GetBytes(name.Length));
        file.Write(name);
        file.Write(payload);
        file.Write(SHA256.HashData(payload));
    }
}
