using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>
/// Plain pages followed while blurred or moving fast: much of such a page is flat paper, where its image matches the
/// frame almost as well a few dozen pixels off as in place, so a measure may settle off the page and a check on its
/// flat parts still agree. A page may be dropped instead, but never reported off.
/// </summary>
public sealed class PlainPageFollowingTests(PlainPagesBook book) : IClassFixture<PlainPagesBook>
{
    private const float CloseUp = 0.85f, Mid = 0.55f;

    private static PageCondition Condition(string name) => PageConditions.For(DemoPages.Aspect, Views.Fov).Single(c => c.Name == name);

    // Out of focus, still but for a slow sway, at a share of the frame's height.
    private static Func<int, ConditionShot> OutOfFocus(float share) => t => ConditionShot.Of(
        new(0.05f * MathF.Sin(2 * MathF.PI * t / 60), 0, PageConditions.Distance(share, DemoPages.Aspect, Views.Fov), 20, 0, -4),
        ViewEffects.Clean with { Defocus = 2.5 });

    public static TheoryData<string, string, int, int> Cases() => new()
    {
        { "plain-12", "close up", 640, 480 },
        { "plain-12", "mid", 640, 480 },
        { "plain-11", PageConditions.FastMove, 640, 480 },
        { "plain-12", PageConditions.FastMove, 640, 480 },
        { "plain-11", PageConditions.Blurred, 640, 480 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_plain_page_blurred_or_moving_fast_is_never_reported_off_it(string name, string condition, int width, int height)
    {
        using var page = book.Page(name);
        var (shotAt, frames) = condition switch
        {
            "close up" => (OutOfFocus(CloseUp), 40),
            "mid" => (OutOfFocus(Mid), 40),
            _ => (Condition(condition).ShotAt, Condition(condition).Frames),
        };

        var run = Sequence.Run(book.Index, [page], shotAt, frames, width, height);

        var off = run.OffFrames(name);
        Assert.True(off.Count == 0, "off: " + string.Join(", ", off.Select(i => $"{i} ({Error(run.Frames[i], name):F0} px)")));
        Assert.All(run.Frames, f => Assert.All(f.Tracked, p => Assert.Equal(name, p.Name)));
    }

    private static double Error(Sequence.Frame frame, string name) =>
        PlacementError.Visible(frame.Truth[0].Corners, frame.Tracked.Single(p => p.Name == name).Corners, frame.Width, frame.Height);
}
