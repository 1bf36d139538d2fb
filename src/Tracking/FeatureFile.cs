/*
 * Saves the features of one page image, and the comparison of a whole book's pages, as raw binary,
 * and reads them back. Each reader takes fields in exactly the order its writer put them, with no
 * tags between, so the two must change together. A value that does not suit the caller's images or
 * settings gives null with a reason; a stream that ends early throws instead. After either, the
 * reader stands partway through the record.
 */
using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// The contents of the feature cache's files, and the checks they pass before they are trusted: counts within what
/// the settings can find, every point inside its image, descriptors of their size, comparisons that fit the pages.
/// </summary>
internal static class FeatureFile
{
    public static void Write(BinaryWriter writer, ImageFeatures features)
    {
        writer.Write(features.Width);
        writer.Write(features.Height);
        WritePoints(writer, features.Points);
        // No length is written: the reader works it out as 32 bytes for each point.
        writer.Write(features.Descriptors);
        // A feature whose size is unknown is stored as 0, which the reader accepts.
        for (var i = 0; i < features.Count; i++)
            writer.Write(features.SizeOf(i));
        WritePoints(writer, features.TrackPoints);
    }

    public static (ImageFeatures? Features, string? Fault) Read(BinaryReader reader, int width, int height, TrackerSettings settings)
    {
        if (reader.ReadInt32() != width || reader.ReadInt32() != height)
            return (null, "it was found on an image of another size");
        var points = ReadPoints(reader, MaxFeatures(settings), width, height);
        if (points is null)
            return (null, "its features are too many or lie outside the image");
        var descriptors = reader.ReadBytes(points.Length * ImageFeatures.DescriptorBytes);
        // ReadBytes returns fewer bytes at the end of the stream rather than throwing, so a short
        // read is turned into the exception the other reads give.
        if (descriptors.Length != points.Length * ImageFeatures.DescriptorBytes)
            throw new EndOfStreamException();
        var sizes = new float[points.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            sizes[i] = reader.ReadSingle();
            // Written as a negated range so that NaN, which fails both comparisons, is refused
            // too. For an 800x1200 image sizes from 0 to 2400 pass.
            if (!(sizes[i] >= 0 && sizes[i] <= 2 * Math.Max(width, height)))
                return (null, "its features' sizes do not fit the image");
        }
        var track = ReadPoints(reader, MaxTrackPoints(settings), width, height);
        if (track is null)
            return (null, "its points to follow are too many or lie outside the image");
        return (new ImageFeatures(width, height, points, descriptors, track, sizes), null);
    }

    public static void WriteComparison(BinaryWriter writer, BookComparison comparison)
    {
        writer.Write(comparison.Common.Length);
        for (var p = 0; p < comparison.Common.Length; p++)
        {
            var flags = comparison.Common[p];
            writer.Write(flags.Length);
            // One bit a flag, rounded up to whole bytes: 10 flags take 2 bytes, and flag 9 is bit
            // 1 of byte 1.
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
    }

    public static (BookComparison? Comparison, string? Fault) ReadComparison(BinaryReader reader, IReadOnlyList<ImageFeatures> features)
    {
        if (reader.ReadInt32() != features.Count)
            return (null, "it compares another number of pages");
        var common = new bool[features.Count][];
        var shared = new List<(int, int)>[features.Count];
        for (var p = 0; p < features.Count; p++)
        {
            var count = reader.ReadInt32();
            // Checked before the flags are read, so the count that sizes the buffers is already
            // known to match the page.
            if (count != features[p].Count)
                return (null, "it was made for other features");
            var bits = reader.ReadBytes((count + 7) / 8);
            if (bits.Length != (count + 7) / 8)
                throw new EndOfStreamException();
            common[p] = Enumerable.Range(0, count).Select(i => (bits[i / 8] & (1 << (i % 8))) != 0).ToArray();
            var pairs = reader.ReadInt32();
            // Bounds the list's capacity before it is allocated.
            if (pairs < 0 || pairs > features.Count)
                return (null, "it names more pages than there are");
            var list = new List<(int, int)>(pairs);
            for (var i = 0; i < pairs; i++)
                list.Add((reader.ReadInt32(), reader.ReadInt32()));
            shared[p] = list;
        }
        var comparison = new BookComparison(common, shared);
        // Max would throw on an empty list, but it runs only for a stored pair, and with no pages
        // there are none.
        return comparison.Fits(features) && shared.All(l => l.All(s => s.Item2 >= 0 && s.Item2 <= features.Max(f => f.Count)))
            ? (comparison, null)
            : (null, "it does not fit the pages");
    }

    // Twice what the settings can find, so ties ORB keeps still fit.
    private static int MaxFeatures(TrackerSettings settings) => 2 * ImageFeatures.MaxCount(settings) + 64;

    /// <summary>
    /// The corner search takes at least one point from each of its 4x6 cells, hence the floor of
    /// 24: a setting of 10 allows 2 * 24 + 64 = 112.
    /// </summary>
    private static int MaxTrackPoints(TrackerSettings settings) => 2 * Math.Max(settings.TrackPoints, 24) + 64;

    // Points, or null when there are more than the bound or one lies outside the image (a pixel of slack for rounding).
    private static Point2f[]? ReadPoints(BinaryReader reader, int bound, int width, int height)
    {
        var count = reader.ReadInt32();
        // Refused before the array is allocated, so a damaged count cannot claim memory.
        if (count < 0 || count > bound)
            return null;
        var points = new Point2f[count];
        for (var i = 0; i < count; i++)
        {
            var p = new Point2f(reader.ReadSingle(), reader.ReadSingle());
            // NaN fails this form of the test as well. At width 800, X may run from -1 to 801.
            if (!(p.X >= -1 && p.X <= width + 1 && p.Y >= -1 && p.Y <= height + 1))
                return null;
            points[i] = p;
        }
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
