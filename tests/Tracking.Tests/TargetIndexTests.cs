/*
 * Tests how TargetIndex.Build reads a folder of page images, reuses its cache, refuses bad input,
 * and rates pages by how well they can be told apart. Each test fills the pages folder, builds an
 * index with the cache folder beside it, and examines the targets, warnings or exception. The last
 * test draws an index's features on a picture.
 */
using OpenCvSharp;

namespace PageLife.Tracking.Tests;

public sealed class TargetIndexTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with empty folders of its own
    /// and no cache left by another.
    /// </summary>
    private readonly string pages = Directory.CreateTempSubdirectory("pagelife-pages-").FullName;
    private readonly string cache = Directory.CreateTempSubdirectory("pagelife-cache-").FullName;

    public void Dispose()
    {
        Directory.Delete(pages, true);
        Directory.Delete(cache, true);
    }

    /// <summary>
    /// Copies under the original file names, which become the target names; File.Copy throws if a
    /// page is already there.
    /// </summary>
    private void CopyDemo(params int[] numbers)
    {
        foreach (var n in numbers)
            File.Copy(Path.Combine(DemoPages.Folder, $"page-{n}.png"), Path.Combine(pages, $"page-{n}.png"));
    }

    [Fact]
    public void A_second_build_takes_the_features_from_the_cache_until_an_image_changes()
    {
        CopyDemo(1, 2, 3);
        // FromCache counts the images whose features were cached, and ComparedFromCache tells
        // whether the comparison between pages was. The first build has neither, the second has
        // all three and the comparison.
        using (var first = TargetIndex.Build(pages, cacheFolder: cache))
            Assert.Equal((0, false), (first.FromCache, first.ComparedFromCache));
        using (var second = TargetIndex.Build(pages, cacheFolder: cache))
            Assert.Equal((3, true), (second.FromCache, second.ComparedFromCache));

        // The same name with other content is found anew.
        using (var changed = DemoPages.Page(2))
        {
            // A thickness of -1 fills the rectangle, so the content changes while name and size
            // stay.
            Cv2.Rectangle(changed, new Rect(100, 300, 200, 200), new Scalar(0, 0, 255), -1);
            Cv2.ImWrite(Path.Combine(pages, "page-2.png"), changed);
        }
        using var third = TargetIndex.Build(pages, cacheFolder: cache);
        // One changed page costs only its own features, so two still come from the cache, but the
        // comparison involves all pages and is made again.
        Assert.Equal((2, false), (third.FromCache, third.ComparedFromCache));
        Assert.Equal(["page-1", "page-2", "page-3"], third.Targets.Select(t => t.Name));
    }

    [Fact]
    public void A_damaged_cache_file_is_found_anew_and_gives_the_same_features()
    {
        CopyDemo(4);
        using var fresh = TargetIndex.Build(pages, cacheFolder: cache);
        // Cuts each cache file to at most its first 100 bytes. The build must neither throw nor
        // use the remains, but compute everything again.
        foreach (var file in Directory.EnumerateFiles(cache))
            File.WriteAllBytes(file, File.ReadAllBytes(file).Take(100).ToArray());

        using var rebuilt = TargetIndex.Build(pages, cacheFolder: cache);

        Assert.Equal((0, false), (rebuilt.FromCache, rebuilt.ComparedFromCache));
        Assert.Equal(fresh.Targets[0].FeatureCount, rebuilt.Targets[0].FeatureCount);
    }

    [Theory]
    [InlineData("page-2.png", "this is not a picture")]
    [InlineData("page-2.jpg", "")]
    public void An_image_that_cannot_be_read_is_named(string file, string content)
    {
        // A good page lies beside the bad one, so this also shows that one unreadable image fails
        // the whole build instead of being skipped.
        CopyDemo(1);
        File.WriteAllText(Path.Combine(pages, file), content);

        var error = Assert.Throws<TargetImageException>(() => TargetIndex.Build(pages, cacheFolder: cache));

        Assert.Contains(Path.Combine(pages, file), error.Message);
    }

    [Fact]
    public void A_folder_without_images_or_with_two_images_of_one_name_is_refused()
    {
        // The order matters: the pages folder is still empty here, and page-1 is copied in only
        // for the last case.
        Assert.Contains("no page images", Assert.Throws<TargetImageException>(() => TargetIndex.Build(pages, cacheFolder: cache)).Message);
        Assert.Contains("does not exist", Assert.Throws<TargetImageException>(() => TargetIndex.Build(Path.Combine(pages, "missing"), cacheFolder: cache)).Message);
        CopyDemo(1);
        // Target names leave out the extension, so page-1.png and page-1.jpg collide although the
        // files differ in name.
        File.Copy(Path.Combine(pages, "page-1.png"), Path.Combine(pages, "page-1.jpg"));
        Assert.Contains("page-1", Assert.Throws<TargetImageException>(() => TargetIndex.Build(pages, cacheFolder: cache)).Message);
    }

    [Fact]
    public void The_demo_pages_rate_well_and_are_not_mistaken_for_each_other()
    {
        CopyDemo(1, 2, 3, 4, 5, 6);
        var warnings = new List<string>();

        using var index = TargetIndex.Build(pages, cacheFolder: cache, warn: warnings.Add);

        Assert.Empty(warnings);
        Assert.All(index.Targets, t =>
        {
            Assert.True(t.Rating >= 4, $"{t.Name} rated {t.Rating}");
            Assert.Empty(t.MistakableFor);
            Assert.Equal((800, 1131), (t.Width, t.Height));
        });
    }

    [Fact]
    public void Pages_that_are_copies_or_blank_are_rated_low_and_warned_about_by_name()
    {
        CopyDemo(3);
        File.Copy(Path.Combine(pages, "page-3.png"), Path.Combine(pages, "copy-of-3.png"));
        // An almost empty page of the demo size: one digit gives it very few features.
        using (var blank = new Mat(1131, 800, MatType.CV_8UC3, new Scalar(240, 245, 250)))
        {
            Cv2.PutText(blank, "7", new Point(600, 1050), HersheyFonts.HersheyDuplex, 4, Scalar.All(30), 8);
            Cv2.ImWrite(Path.Combine(pages, "blank.png"), blank);
        }
        var warnings = new List<string>();

        using var index = TargetIndex.Build(pages, cacheFolder: cache, warn: warnings.Add);

        var byName = index.Targets.ToDictionary(t => t.Name);
        // Both kinds of poor page rate at most 1: the blank one has little to recognise, and the
        // copied one cannot be told from its twin.
        Assert.True(byName["blank"].Rating <= 1);
        Assert.True(byName["page-3"].Rating <= 1);
        Assert.Equal(["page-3"], byName["copy-of-3"].MistakableFor);
        Assert.Equal(["copy-of-3"], byName["page-3"].MistakableFor);
        // One warning for each of the three pages, as both the original and its copy are affected.
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("blank.png"));
        Assert.Contains(warnings, w => w.Contains("copy-of-3.png"));
    }

    [Fact]
    public void Features_are_drawn_on_a_picture_of_the_page()
    {
        CopyDemo(5);
        using var index = TargetIndex.Build(pages, cacheFolder: cache);
        // About half the page's 800 by 1131 pixels, so features must be scaled to fit. It starts
        // black, so each pixel counted below was drawn.
        using var picture = new Mat(565, 400, MatType.CV_8UC3, Scalar.All(0));

        FeatureOverlay.Draw(picture, index, "page-5");
        FeatureOverlay.DrawTracked(picture, [new TrackedPage("page-5", [new(10, 10), new(300, 20), new(290, 500), new(20, 480)])]);

        Assert.True(Cv2.CountNonZero(picture.CvtColor(ColorConversionCodes.BGR2GRAY)) > 2000);
        // A name the index does not hold is refused with an exception, not ignored.
        Assert.Throws<ArgumentException>(() => FeatureOverlay.Draw(picture, index, "page-9"));
    }
}
