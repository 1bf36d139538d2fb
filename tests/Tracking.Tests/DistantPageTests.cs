namespace PageLife.Tracking.Tests;

/// <summary>
/// A page far from a camera of many pixels, a tenth of the frame's height (at 1280x720 about 51x72 pixels), is still
/// a page: it is found at once and followed on its corners, not refused as too small a share of the frame.
/// </summary>
public sealed class DistantPageTests(MadeBook book) : IClassFixture<MadeBook>
{
    [Theory]
    [InlineData("page-4", 1280, 720)]
    [InlineData("page-2", 1920, 1080)]
    [InlineData("plain", 1280, 720)]
    public void A_page_a_tenth_of_a_large_frames_height_is_found_at_once_and_followed_on_its_corners(string name, int width, int height)
    {
        using var page = book.Page(name);
        var at = new PagePlacement(-0.1f, 0.05f, PageConditions.Distance(0.1, page.Height / (double)page.Width, Views.Fov), 15, 0, 3);

        var run = Sequence.Run(book.Index, [page], _ => ConditionShot.Of(at), 12, width, height);

        Assert.InRange(run.FirstReported(name), 0, 2);
        Assert.Empty(run.OffFrames(name));
        Assert.True(run.Precision(name) >= 0.8, $"p@5 {run.Precision(name):P0}");
    }
}
