/*
 * Writes page images into a temporary folder and builds a TargetIndex over it, expecting either an
 * index with the right sizes or a TargetImageException whose message names the file and the
 * reason. The oversized pictures are made as small files that claim a great size, so they test
 * that the size is judged before decoding. The mutation test leaves out the index and takes each
 * image through PageImage.Check, Decode and ImageFeatures.Compute, the steps where damaged bytes
 * could do harm. Each test case has its own image and cache folders, which Dispose removes.
 */
using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>Page images that are no files, never end, are too large, too small or no page: each refused by name, at once.</summary>
public sealed class HostilePageImageTests : IDisposable
{
    private readonly HostileFiles files = new();
    private readonly string cache = Directory.CreateTempSubdirectory("pagelife-cache-").FullName;

    public void Dispose()
    {
        files.Dispose();
        Directory.Delete(cache, true);
    }

    /// <summary>
    /// The first string is the kind HostileFiles makes; the second follows the path in the message.
    /// </summary>
    public static TheoryData<string, string> NoFiles => new()
    {
        { "pipe", "is a named pipe, not a regular file" },
        { "zero", "is a device, not a regular file" },
        { "socket", "is a socket, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(NoFiles))]
    public void A_page_image_that_is_no_regular_file_stops_the_build_by_name(string kind, string says)
    {
        // A good page lies beside the bad one, so the build must stop at the bad one rather than
        // leave it out and index the rest.
        File.Copy(Path.Combine(DemoPages.Folder, "page-1.png"), files.Path("page-1.png"));
        var hostile = files.Make(kind, "page-2.png");

        var error = Assert.Throws<TargetImageException>(() => TargetIndex.Build(files.Folder, cacheFolder: cache));

        Assert.Equal($"The page image {hostile} {says}.", error.Message);
    }

    /// <summary>
    /// The bomb claims 900 million pixels against a limit of about 67 million. The strip is well
    /// within that limit and is refused for its shape, its long side being 50 times the short one.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "tiny", "is too small (24x24) to be a page: it needs 32 pixels on each side" },
        { "dot", "is too small (1x1) to be a page" },
        { "strip", "is 40x2000 pixels: a strip, not a page" },
        { "bomb", "is 30000x30000 pixels, more than the 67108864 pixels (8192x8192) a picture may have" },
        { "tiff-bomb", "is 100000x100000 pixels, more than the 67108864 pixels" },
        { "garbage", "cannot be read: it is no picture whose size can be read" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_image_no_detector_can_use_is_refused_with_its_reason_before_it_is_decoded(string kind, string says)
    {
        // Every kind is named .png, the TIFF too, so its size has to be read from the contents and
        // not guessed from the name.
        var path = files.File($"{kind}.png", Image(kind));

        var error = Assert.Throws<TargetImageException>(() => TargetIndex.Build(files.Folder, cacheFolder: cache));

        Assert.StartsWith($"The page image {path} {says}", error.Message);
        // Fault must give the same words without a build.
        Assert.Equal(error.Message, PageImage.Fault(path));
    }

    [Fact]
    public void Large_images_within_the_limit_are_indexed_a_few_at_a_time()
    {
        // 8000x6000 is 48 million pixels, under the limit of 67108864, so each picture is allowed
        // but costly to decode.
        for (var i = 0; i < 3; i++)
            files.File($"page-{i}.png", PictureBomb.Png(8000, 6000));

        using var index = TargetIndex.Build(files.Folder, cacheFolder: cache);

        Assert.All(index.Targets, t => Assert.Equal((8000, 6000), (t.Width, t.Height)));
        Assert.Null(PageImage.Fault(files.Path("page-0.png")));
    }

    /// <summary>
    /// The longest shapes here are eight to one and must still count as pages.
    /// </summary>
    [Theory]
    [InlineData(32, 32)]
    [InlineData(32, 256)]
    [InlineData(256, 32)]
    [InlineData(8192, 1024)]
    [InlineData(1024, 8192)]
    public void Images_at_the_edges_of_the_limits_are_indexed(int width, int height)
    {
        // The page is stretched to the size asked for, whatever that does to its proportions.
        using (var page = DemoPages.Page(2))
        using (var sized = page.Resize(new Size(width, height)))
            files.File("edge.png", sized.ImEncode(".png"));

        using var index = TargetIndex.Build(files.Folder, cacheFolder: cache);

        Assert.Equal((width, height), (index.Targets[0].Width, index.Targets[0].Height));
    }

    [Theory]
    [InlineData(".png")]
    [InlineData(".jpg")]
    [InlineData(".tiff")]
    [InlineData(".bmp")]
    [InlineData(".webp")]
    public void Mutated_page_images_are_indexed_or_refused_never_a_crash(string format)
    {
        using var page = DemoPages.Page(3);
        using var small = page.Resize(new Size(80, 113));
        var encoded = small.ImEncode(format);
        // Each format gets its own repeatable seed from its length and second character: for .png,
        // 4 * 7919 + 112 = 31788.
        var random = new Random(format.Length * 7919 + format[1]);
        for (var i = 0; i < 150; i++)
        {
            var mutated = encoded.ToArray();
            for (var k = random.Next(1, 6); k > 0; k--)
                mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
            try
            {
                // A refusal is caught below and counts as a pass; an exception of any other type
                // fails the test.
                using var grey = PageImage.Check("mutated" + format, mutated).Decode(ImreadModes.Grayscale);
                ImageFeatures.Compute(grey, TrackerSettings.Default);
            }
            catch (TargetImageException)
            {
            }
        }
    }

    /// <summary>
    /// The last arm serves the garbage kind: text that is no picture.
    /// </summary>
    private static byte[] Image(string kind) => kind switch
    {
        "tiny" => Png(24, 24),
        "dot" => Png(1, 1),
        "strip" => Png(40, 2000),
        "bomb" => PictureBomb.Png(30000, 30000),
        "tiff-bomb" => TiffHeader(100000, 100000),
        _ => "\x89PNG not really"u8.ToArray(),
    };

    private static byte[] Png(int width, int height)
    {
        using var image = new Mat(height, width, MatType.CV_8UC1, Scalar.All(128));
        return image.ImEncode(".png");
    }

    // A little-endian TIFF whose one directory claims the size and holds nothing else of use.
    private static byte[] TiffHeader(int width, int height)
    {
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        // The header is the byte order mark, the number 42 and the offset of the directory, 8,
        // which is just where the header ends. The directory opens with its count of two entries.
        w.Write("II"u8);
        w.Write((ushort)42);
        w.Write(8u);
        w.Write((ushort)2);
        // Each entry takes 12 bytes: the tag (256 for the width, 257 for the height), type 4 for a
        // 32-bit number, a count of one and the value.
        foreach (var (tag, value) in new[] { (256, width), (257, height) })
        {
            w.Write((ushort)tag);
            w.Write((ushort)4);
            w.Write(1u);
            w.Write((uint)value);
        }
        // A zero offset says that no further directory follows.
        w.Write(0u);
        return file.ToArray();
    }
}
