/*
 * Tests the rating in three separate steps. Made-up scores go through PageTrial.RatingOf and
 * PageRating, a demo page goes through PageTrial.Run under the noisy condition, and four images go
 * through BookRating.Twins. The first step needs no images, so its numbers can be worked out by
 * hand, while the other two load pages from the paths of the shared demo index.
 */
using OpenCvSharp;

namespace PageLife.Tracking.Tests;

/// <summary>
/// The measured rating: a page tried under a condition scored against its true corners, the rating of a page's
/// scores held down by each condition it fails and by being taken for another page, and twins told from pages that
/// only share a layout.
/// </summary>
public sealed class PageRatingTests(DemoPages demo) : IClassFixture<DemoPages>
{
    /// <summary>
    /// Scores takes its condition names from here by position, so there must be at least as many
    /// conditions as shares in a row, which is ten.
    /// </summary>
    private static readonly string[] Names = PageConditions.For(DemoPages.Aspect).Select(c => c.Name).ToArray();

    public static TheoryData<string, double[], int, int> Scores => new()
    {
        { "found under every condition", [1, 1, 1, 1, 1, 1, 1, 1, 1, 1], 0, 5 },
        { "one condition failed outright", [1, 0, 1, 1, 1, 1, 1, 1, 1, 1], 0, 4 },
        { "two conditions half found", [1, 0.5, 1, 1, 1, 1, 1, 0.5, 1, 1], 0, 3 },
        { "a little short everywhere", [0.8, 0.8, 0.8, 0.8, 0.8, 0.8, 0.8, 0.8, 0.8, 0.8], 0, 1 },
        { "never found", [0, 0, 0, 0, 0, 0, 0, 0, 0, 0], 0, 0 },
        { "found, but taken for another page in a frame in ten", [1, 1, 1, 1, 1, 1, 1, 1, 1, 1], 6, 1 },
        { "found, and taken for another page once", [1, 1, 1, 1, 1, 1, 1, 1, 1, 1], 1, 5 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void A_pages_rating_follows_how_often_it_is_found_and_is_held_down_by_each_failed_condition(string what, double[] shares, int takenFrames, int expected)
    {
        // Shares become whole frames out of 60, so 0.5 gives 30 and 0.8 gives 48. Mistaken frames
        // all go to the first condition, ten for each one in the row: 6 gives 60 of the 600
        // frames, the tenth its text speaks of.
        var scores = shares.Select((share, i) => new ConditionScore(Names[i], 60, (int)Math.Round(share * 60),
            i == 0 && takenFrames > 0 ? new Dictionary<string, int> { ["page-9"] = takenFrames * 10 } : [])).ToList();

        Assert.True(expected == PageTrial.RatingOf(scores), $"{what}: rated {PageTrial.RatingOf(scores)}");
        Assert.Equal(shares.Count(s => s < PageTrial.PassShare), new PageRating("page", scores, 0).Fails.Count);
    }

    [Fact]
    public void A_page_tried_under_a_condition_is_found_where_it_truly_is()
    {
        // The image must belong to the target at the position passed to Run, hence index 2 in both
        // places.
        using var image = BookRating.Load(demo.Index.Targets[2].Path);
        var noisy = PageConditions.For(DemoPages.Aspect).Single(c => c.Name == PageConditions.Noisy);

        var score = PageTrial.Run(demo.Index, 2, image, noisy, seed: 3);
        // The same seed must give the same counts, or ratings would change between runs over an
        // unchanged book.
        var again = PageTrial.Run(demo.Index, 2, image, noisy, seed: 3);

        Assert.Equal(noisy.Frames, score.Seen);
        Assert.True(score.Share >= PageTrial.PassShare, $"found in {score.Found} of {score.Seen} frames");
        Assert.Empty(score.TakenFor);
        Assert.Equal((score.Found, score.Seen), (again.Found, again.Seen));
    }

    [Fact]
    public void Identical_and_nearly_identical_pages_are_twins_and_pages_sharing_a_layout_are_not()
    {
        var targets = demo.Index.Targets;
        using var first = BookRating.Load(targets[0].Path);
        using var second = BookRating.Load(targets[1].Path);
        using var copy = second.Clone();
        using var marked = second.Clone();
        // A filled patch of about a sixtieth of the page: on 800 by 1131 pixels it is 160 by 94,
        // at (533, 942).
        Cv2.Rectangle(marked, new Rect(marked.Width * 2 / 3, marked.Height * 5 / 6, marked.Width / 5, marked.Height / 12), Scalar.Red, -1);
        // Each variant takes the second target's data under its own name. The emptied
        // MistakableFor keeps twins recorded in the index out of the input.
        TargetInfo Info(string name) => targets[1] with { Name = name, MistakableFor = [] };

        var twins = BookRating.Twins([targets[0] with { MistakableFor = [] }, Info("page-2"), Info("page-2-copy"), Info("page-2-marked")], [first, second, copy, marked]);

        // Order counts in this comparison: pairs follow the order of the input. The first page is
        // in none of them, though it shares the layout.
        Assert.Equal(
        [
            new PageTwins("page-2", "page-2-copy", Identical: true),
            new PageTwins("page-2", "page-2-marked", Identical: false),
            new PageTwins("page-2-copy", "page-2-marked", Identical: false),
        ], twins);
    }
}
