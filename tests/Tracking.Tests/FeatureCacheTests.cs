/*
 * Builds a TargetIndex over a folder of one page image, spoils the cache file that build leaves,
 * then builds again and checks that the features were found anew and the reason reported. An
 * entry's name is read from the cache folder, so the tests that spoil one must build first. The
 * disk test instead builds twice onto a small disk, and the mutation test passes altered contents
 * straight to FeatureCache.ParseFeatures. Each test case has its own folders, so its first build
 * meets an empty cache; Dispose removes them.
 */
using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>
/// Cache files that are stale, planted, damaged, out of bounds or no files: none replaces a page's features, each is
/// found anew and said so; a cache that cannot be written costs only the cache.
/// </summary>
public sealed class FeatureCacheTests : IDisposable
{
    private readonly string pages = Directory.CreateTempSubdirectory("pagelife-pages-").FullName;
    private readonly string cache = Directory.CreateTempSubdirectory("pagelife-cache-").FullName;
    private readonly HostileFiles files = new();
    /// <summary>
    /// Filled by the builds that are given debug.Add. Where an entry is planted, the first build is
    /// not given it, so the list holds only what the rebuild said.
    /// </summary>
    private readonly List<string> debug = [];

    public void Dispose()
    {
        Directory.Delete(pages, true);
        Directory.Delete(cache, true);
        files.Dispose();
    }

    /// <summary>
    /// The first string picks the case in Plant, the second must occur in the reported line. Pipe,
    /// zero and folder have no case of their own and reach its default.
    /// </summary>
    public static TheoryData<string, string> Planted => new()
    {
        { "another page's", "it was written for another image or other settings" },
        { "a flipped byte", "it is damaged" },
        { "cut short", "it is no feature file" },
        { "another size", "it was found on an image of another size" },
        { "a million points", "its features are too many or lie outside the image" },
        { "points outside", "its features are too many or lie outside the image" },
        { "patches larger than the image", "its features' sizes do not fit the image" },
        { "an older format", "it was written by another version" },
        { "trailing bytes", "it is damaged" },
        { "pipe", "is a named pipe, not a regular file" },
        { "zero", "is a device, not a regular file" },
        { "folder", "is a folder, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_bad_cache_entry_is_found_anew_and_said_so(string plant, string says)
    {
        File.Copy(Path.Combine(DemoPages.Folder, "page-1.png"), Path.Combine(pages, "page-1.png"));
        int features;
        // The count is read before the index is disposed, and the entry is spoiled only after
        // that.
        using (var fresh = TargetIndex.Build(pages, cacheFolder: cache))
            features = fresh.Targets[0].FeatureCount;
        // Single also requires that one page leaves exactly one entry.
        var entry = Directory.EnumerateFiles(cache, "*.features").Single();
        Plant(plant, entry);

        using var rebuilt = TargetIndex.Build(pages, cacheFolder: cache, debug: debug.Add);

        // Both checks are needed: nothing came from the cache, and the features found anew are as
        // many as the first build's.
        Assert.Equal(0, rebuilt.FromCache);
        Assert.Equal(features, rebuilt.Targets[0].FeatureCount);
        Assert.Contains(debug, line => line.StartsWith($"The cached features {entry} are not used (") && line.Contains(says));
        Assert.Empty(Directory.EnumerateFiles(cache, "*.tmp"));
    }

    [Fact]
    public void A_full_disk_costs_only_the_cache()
    {
        // Where no small disk can be mounted, the test is skipped with the reason given, not
        // failed.
        using var disk = SmallDisk.Mount(16, out var whyNot);
        if (disk is null)
        {
            Assert.Skip(whyNot!);
            return;
        }
        File.Copy(Path.Combine(DemoPages.Folder, "page-2.png"), Path.Combine(pages, "page-2.png"));

        using var index = TargetIndex.Build(pages, cacheFolder: disk.Folder, debug: debug.Add);
        // This build would take up any usable entry the first one left, so a FromCache of zero
        // below shows that none was left.
        using var again = TargetIndex.Build(pages, cacheFolder: disk.Folder, debug: debug.Add);

        Assert.True(again.Targets[0].FeatureCount > 500);
        Assert.Equal(0, again.FromCache);
        Assert.Empty(Directory.EnumerateFiles(disk.Folder, "*.tmp"));
        Assert.Contains(debug, line => line.Contains("cannot be written") && line.Contains(disk.Folder));
    }

    [Fact]
    public void A_link_planted_at_an_entrys_name_is_replaced_not_written_through()
    {
        File.Copy(Path.Combine(DemoPages.Folder, "page-3.png"), Path.Combine(pages, "page-3.png"));
        using (TargetIndex.Build(pages, cacheFolder: cache))
        {
        }
        // The name comes from a real build, so the link stands exactly where the rebuild looks for
        // its entry.
        var entry = Directory.EnumerateFiles(cache, "*.features").Single();
        var victim = files.File("victim.txt", "the reader's own file"u8.ToArray());
        File.Delete(entry);
        File.CreateSymbolicLink(entry, victim);

        using var rebuilt = TargetIndex.Build(pages, cacheFolder: cache, debug: debug.Add);

        // A write that followed the link would have changed this text.
        Assert.Equal("the reader's own file", File.ReadAllText(victim));
        // LinkTarget is null for what is not a link, so the link itself must be gone from the
        // entry's name.
        Assert.False(new FileInfo(entry).LinkTarget is not null);
    }

    [Fact]
    public void Mutated_cache_files_give_features_inside_their_image_or_a_reason_never_an_exception()
    {
        File.Copy(Path.Combine(DemoPages.Folder, "page-5.png"), Path.Combine(pages, "page-5.png"));
        using (TargetIndex.Build(pages, cacheFolder: cache))
        {
        }
        var entry = Directory.EnumerateFiles(cache, "*.features").Single();
        var key = Path.GetFileName(entry);
        // The slice below drops three four-byte fields and the key in front and 32 bytes at the
        // end. It counts one byte for each character of the key, so a key of 20 characters puts
        // the contents at byte 32.
        var file = File.ReadAllBytes(entry);
        // The contents alone, so each mutation is wrapped as a file of the right name and hash and reaches the checks.
        var payload = file[(4 + 4 + 4 + key.Length)..^32];
        // The fixed seed gives the same 400 mutations on each run, so a failure can be repeated.
        var random = new Random(21);
        for (var i = 0; i < 400; i++)
        {
            var mutated = payload.ToArray();
            for (var k = random.Next(1, 8); k > 0; k--)
                mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
            // About one in four is also cut, to anything from no bytes to one less than all.
            var cut = random.Next(4) == 0 ? mutated[..random.Next(mutated.Length)] : mutated;

            var (features, fault) = FeatureCache.ParseFeatures(FeatureCache.Wrap(key, cut), key, 800, 1131, TrackerSettings.Default);

            // Exactly one of the two must be null: features and a fault together fail here, and so
            // does neither.
            Assert.True((features is null) != (fault is null));
            // Points may lie up to a pixel beyond the 800x1131 image, hence 801 and 1132.
            Assert.All(features?.Points ?? [], p => Assert.True(p.X >= -1 && p.X <= 801 && p.Y >= -1 && p.Y <= 1132));
        }
    }

    /// <summary>
    /// Spoils the entry in place; it must exist, and its file name serves as the key. The cases
    /// that use TrySave go through the cache's own writer, so it is their features that must be
    /// refused, not a broken wrapping.
    /// </summary>
    private void Plant(string plant, string entry)
    {
        var settings = TrackerSettings.Default;
        var store = new FeatureCache(cache);
        var key = Path.GetFileName(entry);
        var bytes = File.ReadAllBytes(entry);
        switch (plant)
        {
            case "another page's":
                // This folder serves as both pages and cache. The file copied out of it is whole
                // and valid, only made for another image.
                var other = Directory.CreateTempSubdirectory("pagelife-other-").FullName;
                File.Copy(Path.Combine(DemoPages.Folder, "page-4.png"), Path.Combine(other, "page-4.png"));
                using (TargetIndex.Build(other, cacheFolder: other))
                    File.Copy(Directory.EnumerateFiles(other, "*.features").Single(), entry, overwrite: true);
                Directory.Delete(other, true);
                break;
            case "a flipped byte":
                // Flipping one bit with XOR changes the byte whatever its value was.
                bytes[bytes.Length / 2] ^= 0x40;
                File.WriteAllBytes(entry, bytes);
                break;
            case "cut short":
                // Forty bytes are fewer than the 12 in front and 32 at the end take even without
                // the key.
                File.WriteAllBytes(entry, bytes[..40]);
                break;
            case "trailing bytes":
                File.WriteAllBytes(entry, [.. bytes, 1, 2, 3]);
                break;
            case "another size":
                store.TrySave(key, new ImageFeatures(801, 1131, [], [], []));
                break;
            case "a million points":
                // These 100,000 points all lie inside the image, so their number is what must be
                // refused.
                store.TrySave(key, Features(100_000, new Point2f(10, 10)));
                break;
            case "points outside":
                // Ten points are few enough, so here it is the place that counts: -50 is left of
                // the image and 4000 below its 1131 rows.
                store.TrySave(key, Features(10, new Point2f(-50, 4000)));
                break;
            case "patches larger than the image":
                // There are ten sizes for ten points, so the counts agree. NaN is among them
                // because it compares false with every number and can slip through a plain range
                // check.
                store.TrySave(key, Features(10, new Point2f(10, 10)) with { Sizes = [.. Enumerable.Repeat(float.NaN, 9), 1e6f] });
                break;
            // The number at byte 4 is lowered by one and the closing 32 bytes stay as they were,
            // yet the reason expected is the version, not damage.
            case "an older format":
                // Features of a format without patch sizes: read as this one's, their bytes would be taken for others.
                BitConverter.GetBytes(BitConverter.ToInt32(bytes, 4) - 1).CopyTo(bytes, 4);
                File.WriteAllBytes(entry, bytes);
                break;
            default:
                // The name must be free first: neither a new folder nor a move without overwrite
                // can take the place of a file.
                File.Delete(entry);
                if (plant == "folder")
                    Directory.CreateDirectory(entry);
                else
                    File.Move(files.Make(plant, "planted"), entry);
                break;
        }
    }

    /// <summary>
    /// The descriptors are zeros, but of the right length for the count; the sizes are left empty.
    /// </summary>
    private static ImageFeatures Features(int count, Point2f at) =>
        new(800, 1131, Enumerable.Repeat(at, count).ToArray(), new byte[count * ImageFeatures.DescriptorBytes], []);
}
