using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>
/// The index's rating counts what the page check can compare: a page whose print shows in too few of the check's
/// parts is never reported however many features it has, so it is rated 0 and warned about for its print; thin print
/// that the check compares more finely rates well. Pages of thin print on the same ground are not twins.
/// </summary>
public sealed class PrintRatingTests : IDisposable
{
    private readonly string pages = Directory.CreateTempSubdirectory("pagelife-pages-").FullName;
    private readonly string cache = Directory.CreateTempSubdirectory("pagelife-cache-").FullName;

    public void Dispose()
    {
        Directory.Delete(pages, true);
        Directory.Delete(cache, true);
    }

    private void Write(string name, Mat image)
    {
        using (image)
            Cv2.ImWrite(Path.Combine(pages, name + ".png"), image);
    }

    [Fact]
    public void A_page_whose_print_the_check_cannot_see_is_rated_0_and_never_found_though_its_features_are_many()
    {
        Write("faint", ThinPrintPage.Make(7, lightOnDark: true, strength: 0.5));
        Write("thin", ThinPrintPage.Make(8, lightOnDark: true));
        File.Copy(Path.Combine(DemoPages.Folder, "page-2.png"), Path.Combine(pages, "page-2.png"));
        var warnings = new List<string>();

        using var index = TargetIndex.Build(pages, cacheFolder: cache, warn: warnings.Add);
        var (ratings, _) = BookRating.Rate(index);

        var faint = index.Targets.Single(t => t.Name == "faint");
        Assert.True(faint.FeatureCount >= 400, $"{faint.FeatureCount} features");
        Assert.True(faint.PrintedParts < 3, $"print in {faint.PrintedParts} parts");
        Assert.Equal(0, faint.Rating);
        Assert.Contains(warnings, w => w.Contains("faint.png has its print in too few parts"));
        Assert.Equal(0, ratings.Single(r => r.Name == "faint").Found);
        var thin = index.Targets.Single(t => t.Name == "thin");
        Assert.True(thin.Rating >= 4, $"thin print rated {thin.Rating}, print in {thin.PrintedParts} parts");
        Assert.DoesNotContain(warnings, w => w.Contains("thin.png"));
        Assert.True(ratings.Single(r => r.Name == "thin").Found > 0.5);
    }

    [Fact]
    public void Pages_of_thin_print_on_the_same_ground_are_not_twins_and_pages_showing_nothing_are()
    {
        Mat[] images =
        [
            ThinPrintPage.Make(1, lightOnDark: true), ThinPrintPage.Make(2, lightOnDark: true),
            new(1131, 800, MatType.CV_8UC3, new Scalar(236, 240, 242)), new(1131, 800, MatType.CV_8UC3, new Scalar(230, 236, 240)),
        ];
        string[] names = ["thin-1", "thin-2", "blank-1", "blank-2"];
        try
        {
            var targets = names.Select(n => new TargetInfo(n, n + ".png", 800, 1131, 500, 0.8, 5, [])).ToList();

            var twins = BookRating.Twins(targets, images);

            Assert.Equal([new PageTwins("blank-1", "blank-2", Identical: false)], twins);
        }
        finally
        {
            foreach (var image in images)
                image.Dispose();
        }
    }
}
