using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>
/// Pages found soon and found again: a page in clear view is reported from the frame it is first found in, a page
/// whose print lies in one small part of it is not reported off itself for having been found once, the whole frame is
/// searched now and then while a page is only carried by flow (so a page laid beside it is found), and a page that
/// starts to move fast is followed, not left behind.
/// </summary>
public sealed class FoundSoonTests(MadeBook book) : IClassFixture<MadeBook>
{
    [Theory]
    [InlineData("page-3", 640, 480)]
    [InlineData("photo", 640, 480)]
    [InlineData("text", 1280, 720)]
    public void A_page_in_clear_view_is_reported_from_its_first_frame_on_its_corners(string name, int width, int height)
    {
        using var page = book.Page(name);
        var at = new PagePlacement(0.05f, -0.02f, PageConditions.Distance(0.55, page.Height / (double)page.Width, Views.Fov), 20, 10, 6);

        var run = Sequence.Run(book.Index, [page], _ => ConditionShot.Of(at), 3, width, height);

        Assert.Equal(0, run.FirstReported(name));
        Assert.True(Views.MaxError(run.Frames[0].Truth[0].Corners, run.Frames[0].Tracked.Single().Corners) < 2);
    }

    [Fact]
    public void While_a_reported_page_is_only_carried_by_flow_the_whole_frame_is_still_searched_now_and_then()
    {
        // A page of soft gradients, or one under a hand, may be carried for seconds: it is looked for around where
        // it is, and the rest of the frame (where a second page is laid) gets its searches all the same.
        var settings = TrackerSettings.Default;
        var page = book.Index.Find("page-2")!;
        double[] placed = [0.3, 0, 40, 0, 0.3, 60, 0, 0, 1];
        var carried = new PageTrack(page, placed, settings);
        carried.ConfirmIf(1);
        carried.CarriedTo(placed);
        var plan = new SearchPlan(settings);
        var whole = new Rect(0, 0, 640, 480);

        var areas = Enumerable.Range(0, 2 * settings.RedetectInterval).Select(_ => plan.Next([carried], 640, 480)).ToList();

        var wholeSearches = areas.Where(a => a.Area.Region == whole).ToList();
        Assert.Equal(2, wholeSearches.Count);
        // The carried page is looked for there too: neither left out nor skipped.
        Assert.All(wholeSearches, a => Assert.True(a.Area.LeftOut.Count == 0 && a.Skip is null));
        Assert.All(areas.Except(wholeSearches), a => Assert.True(whole.Contains(a.Area.Region) && a.Area.Region != whole));
    }

    [Fact]
    public void A_page_not_yet_reported_is_looked_for_around_it_in_every_search()
    {
        var settings = TrackerSettings.Default;
        double[] placed = [0.3, 0, 40, 0, 0.3, 60, 0, 0, 1];
        var candidate = new PageTrack(book.Index.Find("page-2")!, placed, settings);
        var plan = new SearchPlan(settings);

        var areas = Enumerable.Range(0, 2 * settings.RedetectInterval).Select(_ => plan.Next([candidate], 640, 480)).ToList();

        Assert.All(areas, a => Assert.Equal(["page-2"], a.Area.Sought!));
    }
}
