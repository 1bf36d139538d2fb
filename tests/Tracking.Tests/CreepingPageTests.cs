namespace PageLife.Tracking.Tests;

/// <summary>
/// A page that moves too little from one frame to the next to look moved (a tenth of a pixel, a fiftieth of a degree)
/// is a page held still as far as each frame can tell: it must still be followed to where it goes, not left where it
/// was when it seemed to stop.
/// </summary>
public sealed class CreepingPageTests(MadeBook book) : IClassFixture<MadeBook>
{
    private const int Frames = 70;

    public static TheoryData<string> Creeps() => ["sideways", "turning", "nearer"];

    private static PagePlacement At(string creep, int t) => creep switch
    {
        "sideways" => new PagePlacement(-0.1f + 0.0005f * t, 0, 2.2f, 15),
        "turning" => new PagePlacement(0, 0, 2.2f, 15, 0, 0.02f * t),
        _ => new PagePlacement(0, 0, 2.2f - 0.0012f * t, 15),
    };

    [Theory]
    [MemberData(nameof(Creeps))]
    public void A_page_creeping_a_tenth_of_a_pixel_a_frame_is_followed_where_it_goes(string creep)
    {
        using var page = book.Page("page-2");

        var run = Sequence.Run(book.Index, [page], t => ConditionShot.Of(At(creep, t)), Frames);

        var first = run.FirstReported("page-2");
        Assert.InRange(first, 0, 5);
        // The page goes several pixels in all, which a page left where it stopped would be off by.
        var moved = Views.MaxError(run.Frames[first].Truth[0].Corners, run.Frames[^1].Truth[0].Corners);
        Assert.True(moved > 4, $"moved {moved:0.0} px");
        var worst = run.Frames.Skip(first + 10).Max(f => Views.MaxError(f.Truth[0].Corners, f.Tracked.Single().Corners));
        Assert.True(worst < 1.5, $"{worst:0.00} px off");
    }
}
