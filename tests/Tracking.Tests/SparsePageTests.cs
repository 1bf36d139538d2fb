/*
 * Renders one sparse page at known placements and holds the tracking code to the corners it was
 * drawn with: a whole sequence run, the outline comparison, and the edge refinement with its
 * refusals. Views.Truth gives the corners to measure against, and HomographyOf turns a guess at
 * them into the mapping PageEdges.Refine starts from. xUnit shares one book among the tests, so
 * they dispose the page images they ask for but leave the book and its index alone.
 */
using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>
/// A page whose print lies in one part of it (a small photograph on white paper): found and followed where it is
/// under blur and dim light, its far corners placed by its paper's edges, which its print cannot place; and what that
/// rests on: an outline's likeness to a page does not depend on which of its corners it starts from, and a page's
/// edges place it only where all four show.
/// </summary>
public sealed class SparsePageTests(SparseBook book) : IClassFixture<SparseBook>
{
    public static TheoryData<string> Conditions => new() { PageConditions.Blurred, PageConditions.Dim, PageConditions.BlurNoiseDim, PageConditions.Noisy };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_sparse_page_is_found_soon_and_followed_on_its_corners_never_off(string condition)
    {
        using var page = book.Page("sparse");
        // Single throws unless exactly one condition bears the name, so a renamed condition fails
        // here.
        var sequence = PageConditions.For(page.Height / (double)page.Width, Views.Fov).Single(c => c.Name == condition);

        var run = Sequence.Run(book.Index, [page], sequence.ShotAt, sequence.Frames);

        Assert.InRange(run.FirstReported("sparse"), 0, 9);
        Assert.Empty(run.OffFrames("sparse"));
        Assert.True(run.Precision("sparse") >= 0.9, $"p@5 {run.Precision("sparse"):P0}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_outline_looks_as_much_like_its_page_from_whichever_corner_it_starts(int start)
    {
        using var page = book.Page("sparse");
        var at = new PagePlacement(0.05f, 0, PageConditions.Distance(0.6, page.Height / (double)page.Width, Views.Fov), 12, 0, 6);
        using var frame = Grey(Views.Frame(3, (page, at)));
        var truth = Views.Truth(at, page.Height / (double)page.Width);
        // Turns the list so that entry 0 is true corner number start. With start 1 the outline
        // runs 1, 2, 3, 0, so page corner 0 sits at entry 3, the Turn of (4 - 1) % 4 expected
        // below.
        Point2f[] outline = [.. Enumerable.Range(0, 4).Select(i => truth[(i + start) % 4])];
        using var likeness = new PageLikeness();

        var scores = likeness.Compare(frame, outline, book.Index.Pages).OrderByDescending(s => s.Score).ToList();

        Assert.Equal("sparse", scores[0].Page.Name);
        Assert.Equal((4 - start) % 4, scores[0].Turn);
        Assert.True(scores[0].Score > 0.9, $"likeness {scores[0].Score:F2}");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 0)]
    [InlineData(0, 2.5)]
    [InlineData(4, 2.5)]
    public void A_page_placed_a_few_pixels_off_is_moved_onto_its_paper_edges(float off, double defocus)
    {
        using var page = book.Page("sparse");
        var target = book.Index.Find("sparse")!;
        var at = new PagePlacement(-0.05f, 0.02f, PageConditions.Distance(0.55, target.Aspect, Views.Fov), 15, 5, -8);
        using var background = SyntheticView.Background(Views.Width, Views.Height, 7);
        using var frame = Grey(ConditionRenderer.Render(ConditionShot.Of(at, ViewEffects.Clean with { Defocus = defocus }), [page], background, Views.Fov, 3).Frame);
        var truth = Views.Truth(at, target.Aspect);
        // The far corners off as a fit to the photograph alone leaves them.
        Point2f[] guess = [new(truth[0].X - off, truth[0].Y + off), new(truth[1].X + off, truth[1].Y), truth[2], truth[3]];

        // With off at 5 the guess has corner 0 wrong by 5 px both ways, about 7.1 px in all, and
        // corner 1 by 5 px, while corners 2 and 3 are exact. With off at 0 a right placement must
        // not be spoiled.
        var placed = PageEdges.Refine(frame, target, HomographyOf(target, guess), 8);

        Assert.NotNull(placed);
        Assert.True(Views.MaxError(truth, Homography.Apply(placed, target.Corners)) < 1, $"{Views.MaxError(truth, Homography.Apply(placed, target.Corners)):F2} px off");
    }

    [Fact]
    public void Edges_place_no_page_on_a_desk_as_light_as_its_paper_or_with_a_corner_out_of_the_frame()
    {
        using var page = book.Page("sparse");
        var target = book.Index.Find("sparse")!;
        var aspect = target.Aspect;
        var inView = new PagePlacement(0, 0, PageConditions.Distance(0.6, aspect, Views.Fov), 10, 0, 4);
        var cut = inView with { X = 1.4f, Y = 0.9f };
        // The same colour as the paper SparseBook paints, so the page's border has no contrast
        // with the desk.
        using var white = new Mat(Views.Height, Views.Width, MatType.CV_8UC3, new Scalar(244, 246, 247));
        using var onWhite = Grey(ConditionRenderer.Render(ConditionShot.Of(inView), [page], white, Views.Fov, 3).Frame);
        using var cutFrame = Grey(Views.Frame(5, (page, cut)));

        Assert.Null(PageEdges.Refine(onWhite, target, HomographyOf(target, Views.Truth(inView, aspect)), 8));
        // Proves that the placement really cuts the page, with at least three corners past the
        // right or top border; otherwise the null below would say nothing about hidden corners.
        Assert.True(Views.Truth(cut, aspect).Count(c => c.X > Views.Width || c.Y < 0) >= 3, string.Join(" ", Views.Truth(cut, aspect)));
        Assert.Null(PageEdges.Refine(cutFrame, target, HomographyOf(target, Views.Truth(cut, aspect)), 8));
    }

    /// <summary>
    /// Page corners go in first, so the result maps page to frame, the direction in which
    /// Homography.Apply carries target.Corners above.
    /// </summary>
    private static double[] HomographyOf(PageTarget page, Point2f[] corners)
    {
        using var map = Cv2.GetPerspectiveTransform(page.Corners, corners);
        return Homography.FromMat(map);
    }

    /// <summary>
    /// Takes over the frame and disposes it, so callers pass one they no longer need and dispose
    /// only the grey result.
    /// </summary>
    private static Mat Grey(Mat frame)
    {
        var grey = new Mat();
        Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        frame.Dispose();
        return grey;
    }
}
