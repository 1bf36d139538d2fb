namespace PageLife.Tracking.Tests;

/// <summary>
/// A page that goes out of view is looked for where it went: coming back, it is found while the frame's edge still
/// cuts it, and it is never placed off itself meanwhile; the live tracker finds a page brought back too.
/// </summary>
public sealed class ReturningPageTests(MadeBook book) : IClassFixture<MadeBook>
{
    [Theory]
    [InlineData("page-2", 640, 480)]
    [InlineData("photo", 640, 480)]
    public void A_page_coming_back_where_it_went_is_found_before_it_is_wholly_in_view(string name, int width, int height)
    {
        using var page = book.Page(name);
        var leaving = PageConditions.For(DemoPages.Aspect, Views.Fov).Single(c => c.Name == PageConditions.LeavesAndReturns);

        var run = Sequence.Run(book.Index, [page], leaving.ShotAt, leaving.Frames, width, height);

        var gone = run.Frames.FindIndex(f => f.Truth.Count == 0);
        var found = run.Frames.FindIndex(gone, f => f.Tracked.Any(p => p.Name == name));
        Assert.True(found > gone, "never found again");
        Assert.True(run.Frames[found].Truth[0].InView < 0.85, $"found again only with {run.Frames[found].Truth[0].InView:P0} of it in view");
        Assert.Empty(run.OffFrames(name));
    }

    [Theory]
    [InlineData("page-3")]
    [InlineData("plain")]
    public void The_live_tracker_finds_a_page_again_that_was_taken_away_and_brought_back(string name)
    {
        using var page = book.Page(name);
        var at = new PagePlacement(0.1f, 0, PageConditions.Distance(0.5, page.Height / (double)page.Width, Views.Fov), 15, 0, 2);
        using var desk = Views.Frame(8);
        using var withPage = Views.Frame(8, (page, at));
        using var tracker = new LiveTracker(book.Index);

        Assert.True(PushUntil(tracker, withPage, seen => seen.Any(p => p.Name == name)), "never found");
        Assert.True(PushUntil(tracker, desk, seen => seen.Count == 0), "never dropped");
        Assert.True(PushUntil(tracker, withPage, seen => seen.Any(p => p.Name == name)), "never found again");
        var tracked = tracker.Latest.Single(p => p.Name == name);
        Assert.True(Views.MaxError(Views.Truth(at, page.Height / (double)page.Width), tracked.Corners) < 3);
    }

    // Frames pushed as a camera gives them, until what is tracked is as wanted (or ten seconds have gone).
    private static bool PushUntil(LiveTracker tracker, OpenCvSharp.Mat frame, Func<IReadOnlyList<TrackedPage>, bool> wanted)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            tracker.Push(frame);
            if (wanted(tracker.Latest))
                return true;
            Thread.Sleep(20);
        }
        return false;
    }
}
