using OpenCvSharp;

namespace PageLife.Tracking.Tests;

/// <summary>
/// Tracking under the conditions a webcam meets, on rendered sequences with known corners: small pages at every
/// camera size, a page that leaves and returns, a highlight, a fast blurred move, dim light and noise on several kinds
/// of page, and a second page laid beside one followed. Frames are counted, not timed: 9 frames are 300 ms at 30 fps.
/// </summary>
public sealed class ConditionTrackingTests(MadeBook book) : IClassFixture<MadeBook>
{
    private const int FramesIn300Ms = 9;

    private static PageCondition Condition(string name) => PageConditions.For(DemoPages.Aspect, Views.Fov).Single(c => c.Name == name);

    [Theory]
    [InlineData(640, 480, "page-2")]
    [InlineData(1280, 720, "page-5")]
    [InlineData(1920, 1080, "photo")]
    [InlineData(1280, 720, "text")]
    public void A_page_a_fifth_of_the_frames_height_is_found_within_300_ms_and_followed_on_it(int width, int height, string name)
    {
        using var page = book.Page(name);
        var small = Condition(PageConditions.Small);

        var run = Sequence.Run(book.Index, [page], small.ShotAt, 30, width, height);

        var first = run.FirstReported(name);
        Assert.InRange(first, 0, FramesIn300Ms - 1);
        Assert.Empty(run.OffFrames(name));
        var scale = height / 480.0;
        Assert.All(run.Frames.Skip(first), f => Assert.True(Views.MaxError(f.Truth[0].Corners, f.Tracked.Single(p => p.Name == name).Corners) < 3 * scale,
            $"corners {Views.MaxError(f.Truth[0].Corners, f.Tracked.Single(p => p.Name == name).Corners):F1} px off"));
    }

    [Theory]
    [InlineData(640, 480)]
    [InlineData(1280, 720)]
    public void A_page_that_leaves_is_dropped_as_it_goes_and_found_again_within_300_ms_of_its_return(int width, int height)
    {
        using var page = book.Page("page-3");
        var leaving = Condition(PageConditions.LeavesAndReturns);

        var run = Sequence.Run(book.Index, [page], leaving.ShotAt, leaving.Frames, width, height);

        // Never a canvas off its page: not while it goes, not while it is gone, not as it comes back.
        Assert.Empty(run.OffFrames("page-3"));
        var gone = run.Frames.FindIndex(f => f.Truth.Count == 0);
        Assert.True(gone > 0 && run.Frames[gone].Tracked.Count == 0);
        var back = run.Frames.FindIndex(gone, f => f.Truth.Count == 1 && f.Truth[0].InView >= 0.5);
        var found = run.Frames.FindIndex(back, f => f.Tracked.Count == 1);
        Assert.InRange(found - back, 0, FramesIn300Ms - 1);
    }

    public static TheoryData<string, string, int, int> Hard() => new()
    {
        { PageConditions.Glare, "photo", 640, 480 },
        { PageConditions.Glare, "page-5", 640, 480 },
        { PageConditions.FastMove, "page-2", 640, 480 },
        { PageConditions.FastMove, "text", 640, 480 },
        { PageConditions.BlurNoiseDim, "page-4", 640, 480 },
        { PageConditions.BlurNoiseDim, "text", 640, 480 },
        { PageConditions.Dim, "photo", 640, 480 },
        { PageConditions.Noisy, "text", 640, 480 },
        { PageConditions.Thumb, "plain", 640, 480 },
        { PageConditions.Thumb, "text", 640, 480 },
        // Pages of little or only fine detail: out of focus, a photograph's texture and a plain page's edges keep
        // only soft corners; in noise or dim light a plain page's few corners are barely above the noise.
        { PageConditions.Blurred, "photo", 640, 480 },
        { PageConditions.Blurred, "photo", 1280, 720 },
        { PageConditions.Blurred, "plain", 640, 480 },
        { PageConditions.Blurred, "plain", 1280, 720 },
        { PageConditions.BlurNoiseDim, "plain", 640, 480 },
        { PageConditions.Noisy, "plain", 640, 480 },
        { PageConditions.Dim, "plain", 640, 480 },
        { PageConditions.FastMove, "plain", 640, 480 },
    };

    [Theory]
    [MemberData(nameof(Hard))]
    public void A_page_under_a_hard_condition_is_followed_on_its_corners_and_never_placed_off_it(string condition, string name, int width, int height)
    {
        using var page = book.Page(name);
        var hard = Condition(condition);

        var run = Sequence.Run(book.Index, [page], hard.ShotAt, hard.Frames, width, height);

        Assert.Empty(run.OffFrames(name));
        var precision = run.Precision(name);
        Assert.True(precision >= 0.9, $"p@5 {precision:P0}");
    }

    [Fact]
    public void A_second_page_laid_beside_a_followed_one_is_found_within_300_ms()
    {
        using var first = book.Page("text");
        using var second = book.Page("page-6");
        var firstAt = new PagePlacement(-0.6f, 0, 2.8f, 15, 0, 3);
        var secondAt = new PagePlacement(0.62f, 0, 2.8f, 15, 35, -3);
        const int laid = 20;

        var run = Sequence.Run(book.Index, [first, second], t => t < laid
            ? new ConditionShot([new ShotPage(0, firstAt)], ViewEffects.Clean)
            : new ConditionShot([new ShotPage(0, firstAt), new ShotPage(1, secondAt)], ViewEffects.Clean), laid + 15);

        Assert.InRange(run.FirstReported("text"), 0, 2);
        Assert.InRange(run.FirstReported("page-6") - laid, 0, FramesIn300Ms - 1);
        Assert.Empty(run.OffFrames("text", 0));
        Assert.Empty(run.OffFrames("page-6", 1));
    }

    [Fact]
    public void A_page_jolted_to_another_place_is_never_reported_where_it_was()
    {
        // A sudden jump (a knock, a dropped frame) leaves flow and the last place behind: the check against the page
        // image drops the page in the frame it fails, and it is found again where it now is.
        using var page = book.Page("page-1");
        var before = new PagePlacement(-0.25f, 0, 2.2f, 15);
        var after = new PagePlacement(0.3f, 0.1f, 2.2f, 15, 0, 8);

        var run = Sequence.Run(book.Index, [page], t => ConditionShot.Of(t < 10 ? before : after), 25);

        Assert.Empty(run.OffFrames("page-1"));
        Assert.True(Views.MaxError(run.Frames[^1].Truth[0].Corners, run.Frames[^1].Tracked.Single().Corners) < 2);
    }
}
