namespace PageLife.Tracking.Tests;

/// <summary>
/// A page that goes out of view is looked for where it went: coming back, it is found while the frame's edge still
/// cuts it, and it is never placed off itself meanwhile.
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
}
