namespace PageLife.Tracking.Tests;

/// <summary>
/// A plain page beside a photograph in the same book: out of focus, the photograph's soft blobs draw most of a blurred
/// frame's votes, and the plain page's few are still enough to have it checked and found; in noise and dim light its
/// few corners are barely above the noise.
/// </summary>
public sealed class LittleDetailTests(LittleDetailBook book) : IClassFixture<LittleDetailBook>
{
    [Theory]
    [InlineData(PageConditions.Blurred, "plain")]
    [InlineData(PageConditions.Noisy, "plain")]
    [InlineData(PageConditions.Dim, "plain")]
    [InlineData(PageConditions.Blurred, "photo")]
    public void A_page_of_little_or_fine_detail_is_found_and_followed_on_its_corners(string condition, string name)
    {
        using var page = book.Page(name);
        var soft = PageConditions.For(DemoPages.Aspect, Views.Fov).Single(c => c.Name == condition);

        var run = Sequence.Run(book.Index, [page], soft.ShotAt, soft.Frames);

        Assert.Empty(run.OffFrames(name));
        Assert.All(run.Frames, f => Assert.All(f.Tracked, p => Assert.Equal(name, p.Name)));
        var precision = run.Precision(name);
        Assert.True(precision >= 0.9, $"p@5 {precision:P0}");
    }
}
