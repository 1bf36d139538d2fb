using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>
/// Pages found soon and kept: a page in clear view is reported from the frame it is first found in, on its corners,
/// and a page that starts to move fast is followed on it, never left behind or placed off.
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

    [Theory]
    [InlineData("text", 640, 480)]
    [InlineData("page-4", 640, 480)]
    [InlineData("text", 1280, 720)]
    public void A_page_that_starts_to_move_fast_is_followed_on_it_and_never_placed_off(string name, int width, int height)
    {
        // Still, then away to the left at about a tenth of the frame's width a frame: its image measured where it was
        // can settle on a line of print off it, and a detection that finds it where it moved sets it moving.
        using var page = book.Page(name);
        var distance = PageConditions.Distance(0.55, page.Height / (double)page.Width, Views.Fov);
        PagePlacement At(int t) => new(-0.075f * distance * Math.Max(0, t - 10), -0.02f * distance * Math.Max(0, t - 10), distance, 15, 0, 4);

        var run = Sequence.Run(book.Index, [page], t => ConditionShot.Of(At(t)), 22, width, height);

        Assert.Empty(run.OffFrames(name));
        var moving = run.Frames.Skip(12).Where(f => f.Truth.Count > 0 && f.Truth[0].InView >= 0.9).ToList();
        Assert.NotEmpty(moving);
        Assert.All(moving, f => Assert.True(f.Tracked.Any(p => p.Name == name && Views.MaxError(f.Truth[0].Corners, p.Corners) <= 5),
            $"lost or off in frame {run.Frames.IndexOf(f)}"));
    }
}
