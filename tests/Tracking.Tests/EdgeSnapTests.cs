using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>
/// A followed page held to its own edges: a sparse page placed by its one photograph, its far corners off, is moved
/// onto its edges where the paper stands apart from the desk; one placed right stays; a printed border beside the
/// page's edge, or the straight edge of something laid over one side, neither moves nor drops it.
/// </summary>
public sealed class EdgeSnapTests(EdgePagesBook book) : IClassFixture<EdgePagesBook>
{
    private static readonly PagePlacement At = new(0.05f, 0, PageConditions.Distance(0.6, DemoPages.Aspect, Views.Fov), 20, 0, -4);

    public static TheoryData<string, double, double, double, double> Placements() => new()
    {
        // Added to the true outline: (x, y) to the bottom-right corner, (x, y) to both bottom corners.
        { "its far corner out to the right and down", 16, 12, 0, 0 },
        { "its far corner in", -14, -10, 0, 0 },
        { "its foot short", 0, 0, 0, -14 },
    };

    public static TheoryData<string> Moving => new() { PageConditions.FastMove, PageConditions.Glare, PageConditions.Thumb, PageConditions.Tilted };

    [Theory]
    [MemberData(nameof(Moving))]
    public void A_followed_sparse_page_is_never_reported_off_it(string condition)
    {
        var sequence = PageConditions.For(DemoPages.Aspect, Views.Fov).Single(c => c.Name == condition);

        var run = Sequence.Run(book.Index, [book.Sparse], sequence.ShotAt, sequence.Frames);

        Assert.Empty(run.OffFrames("sparse"));
    }

    [Fact]
    public void A_page_placed_where_it_is_stays_there()
    {
        var (grey, truth) = Render(book.Sparse, Desk(90));
        using (grey)
        {
            var h = PlacedAt("sparse", truth);
            Assert.Same(h, Place(grey, "sparse", h));
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_sparse_page_placed_off_at_its_far_corners_is_moved_onto_its_edges(string placement, double cornerX, double cornerY, double footX, double footY)
    {
        var (grey, truth) = Render(book.Sparse, Desk(90));
        using (grey)
        {
            var placed = truth.ToArray();
            placed[2] = new Point2f(placed[2].X + (float)(cornerX + footX), placed[2].Y + (float)(cornerY + footY));
            placed[3] = new Point2f(placed[3].X + (float)footX, placed[3].Y + (float)footY);

            var moved = Place(grey, "sparse", PlacedAt("sparse", placed));

            Assert.NotNull(moved);
            var error = Views.MaxError(truth, Homography.Apply(moved, book.Index.Find("sparse")!.Corners));
            Assert.True(error <= 2, $"{placement}: moved to {error:0.0} px from its true corners");
        }
    }

    [Fact]
    public void A_printed_border_beside_an_edge_that_does_not_show_moves_nothing()
    {
        var paper = book.Plain.At<Vec3b>(5, 5);
        var (grey, truth) = Render(book.Plain, Desk(paper.Item0, paper.Item1, paper.Item2));
        using (grey)
        {
            var h = PlacedAt("plain", truth);
            Assert.Same(h, Place(grey, "plain", h));
        }
    }

    [Fact]
    public void The_straight_edge_of_a_sheet_over_one_side_neither_moves_nor_drops_the_page()
    {
        var (grey, truth) = Render(book.Sparse, Desk(90));
        using (grey)
        {
            // A sheet over the page's right side, its own edge running a few pixels out and then in across it.
            var (top, bottom) = (truth[1], truth[2]);
            Point[] sheet =
            [
                new((int)top.X - 30, (int)top.Y + 20), new((int)top.X + 9, (int)top.Y + 20),
                new((int)bottom.X - 2, (int)bottom.Y + 40), new((int)bottom.X - 30, (int)bottom.Y + 40),
            ];
            Cv2.FillConvexPoly(grey, sheet, Scalar.All(170), LineTypes.AntiAlias);
            var h = PlacedAt("sparse", truth);

            Assert.Same(h, Place(grey, "sparse", h));
        }
    }

    private double[]? Place(Mat grey, string name, double[] h)
    {
        using var edges = new EdgeCheck();
        using var check = new PageCheck();
        using var level = new FrameLevel().Fill(grey, 1);
        return EdgeSnap.Place(edges, check, level, book.Index.Find(name)!, h, default);
    }

    private double[] PlacedAt(string name, Point2f[] corners)
    {
        using var map = Cv2.GetPerspectiveTransform(book.Index.Find(name)!.Corners, corners);
        return Homography.FromMat(map);
    }

    private static Mat Desk(double b, double g = -1, double r = -1) =>
        new(Views.Height, Views.Width, MatType.CV_8UC3, new Scalar(b, g < 0 ? b : g, r < 0 ? b : r));

    private static (Mat Grey, Point2f[] Truth) Render(Mat page, Mat desk)
    {
        using (desk)
        {
            using var rendered = ConditionRenderer.Render(ConditionShot.Of(At), [page], desk, Views.Fov, 3);
            var grey = new Mat();
            Cv2.CvtColor(rendered.Frame, grey, ColorConversionCodes.BGR2GRAY);
            return (grey, rendered.Truth[0].Corners);
        }
    }
}
