/*
 * Renders pages at known placements into 640x480 frames, runs OutlineDetector on them and compares
 * the names and corners it reports with the truth. Render makes the colour frame and Detect turns
 * it grey and searches all of it; the odd frames go to the detector directly, with areas of their
 * own. One test follows a page through Sequence.Run instead, and one puts broken outlines straight
 * to PageLikeness. The shared book is only read; the twins need a book of their own.
 */
using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>
/// Pages found by their outline: a plain page and a page of text too small for their features, in any turn and in
/// dim, noisy light, placed near their true corners and named rightly; twins, which no outline tells apart, are left
/// alone; odd inputs find nothing rather than fail.
/// </summary>
public sealed class OutlineDetectorTests(MadeBook book) : IClassFixture<MadeBook>
{
    /// <summary>
    /// Light is the gain put on the rendered view, so 1 with noise 0 leaves it clean.
    /// </summary>
    public static TheoryData<string, float, double, double> SmallViews => new()
    {
        // name, turn (degrees), light, noise
        { "plain", 0, 1, 0 },
        { "plain", 180, 1, 0 },
        { "plain", 90, 1, 0 },
        { "plain", 10, 0.35, 6 },
        { "text", -8, 1, 0 },
        { "page-3", 0, 0.45, 8 },
    };

    [Theory]
    [MemberData(nameof(SmallViews))]
    public void A_small_page_is_found_by_its_outline_named_rightly_with_its_corners_near_where_they_are(string name, float turn, double light, double noise)
    {
        using var page = book.Page(name);
        var aspect = page.Height / (double)page.Width;
        // A fifth of the frame's height: too small for the plain page's and the text's features at 640x480.
        var at = new PagePlacement(0.3f, -0.1f, PageConditions.Distance(0.2, aspect, Views.Fov), 15, 0, turn);
        using var frame = Render(page, at, light, noise);

        using var detector = new OutlineDetector(book.Index, TrackerSettings.Default);
        var found = Detect(detector, frame);

        // Fails on a second detection as well as on none, so a right answer beside a wrong one
        // does not pass.
        var only = Assert.Single(found);
        Assert.Equal(name, only.Page.Name);
        var truth = Views.Truth(at, aspect);
        Assert.True(Views.MaxError(truth, only.Corners) < 4, $"corners {Views.MaxError(truth, only.Corners):F1} px off");
    }

    [Fact]
    public void The_outline_tracker_finds_a_small_plain_page_within_300_ms_and_follows_it_on_its_corners()
    {
        using var page = book.Page("plain");
        var small = PageConditions.For(DemoPages.Aspect, Views.Fov).Single(c => c.Name == PageConditions.Small);

        // The view is the same small one as elsewhere, but in 30 frames of 1280x720.
        var run = Sequence.Run(book.Index, [page], small.ShotAt, 30, 1280, 720);

        // The time in the test's name is checked as a frame number, counted from 0; no clock is
        // read, so a slow machine does not fail it.
        Assert.InRange(run.FirstReported("plain"), 0, 8);
        Assert.Empty(run.OffFrames("plain"));
        Assert.True(run.Precision("plain") >= 0.9, $"p@5 {run.Precision("plain"):P0}");
    }

    [Fact]
    public void Twins_are_never_told_apart_by_their_outline_and_a_page_is_never_taken_for_its_near_twin()
    {
        using var plain = MadePage.Plain(5);
        using var nearTwin = MadePage.Plain(8);
        // The same image goes in under two names, with a page of the same kind but another seed
        // beside them.
        using var pages = TemporaryBook.Of(("plain", plain), ("plain-copy", plain), ("plain-other", nearTwin));
        var at = new PagePlacement(0, 0, PageConditions.Distance(0.3, plain.Height / (double)plain.Width, Views.Fov), 10, 0, 4);
        using var twinFrame = Render(plain, at, 1, 0);
        using var otherFrame = Render(nearTwin, at, 1, 0);

        using var detector = new OutlineDetector(pages.Index, TrackerSettings.Default);

        // Either name would be a guess, so neither may be reported.
        Assert.Empty(Detect(detector, twinFrame));
        // Passes on an empty list too: missing the near twin is allowed, giving it another page's
        // name is not.
        Assert.All(Detect(detector, otherFrame), d => Assert.Equal("plain-other", d.Page.Name));
    }

    public static TheoryData<string, int, int> OddFrames => new()
    {
        { "blank", 640, 480 },
        { "noise", 640, 480 },
        { "smallest", FrameLimits.MinSide, FrameLimits.MinSide },
        { "thin", 4096, FrameLimits.MinSide },
        { "white square", 64, 64 },
    };

    [Theory]
    [MemberData(nameof(OddFrames))]
    public void An_odd_frame_or_area_finds_nothing_and_does_not_fail(string what, int width, int height)
    {
        // Blank is an even grey and the rest start black. Noise and the white square are then
        // drawn over; smallest and thin stay black.
        using var frame = new Mat(height, width, MatType.CV_8UC1, Scalar.All(what == "blank" ? 128 : 0));
        if (what == "noise")
            Cv2.Randu(frame, Scalar.All(0), Scalar.All(255));
        // A sharp square with an 8 pixel margin all round: a clear outline with four corners that
        // still is no page.
        if (what == "white square")
            Cv2.Rectangle(frame, new Rect(8, 8, 48, 48), Scalar.All(255), -1);
        using var detector = new OutlineDetector(book.Index, TrackerSettings.Default);
        // In order: the whole frame, an empty area, one wholly outside the frame (it ends at -10),
        // and one that starts 10 pixels before the right edge and runs far past it.
        Rect[] regions = [new(0, 0, width, height), new(width / 2, height / 2, 0, 0), new(-50, -50, 40, 40), new(width - 10, 0, 500, height)];

        foreach (var region in regions)
            Assert.Empty(detector.Detect(frame, new DetectionArea(region, 1), null, 4, 1));
    }

    [Fact]
    public void A_collapsed_or_far_flung_outline_is_unlike_every_page()
    {
        using var frame = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(90));
        using var likeness = new PageLikeness();
        // In order: four corners in one point, four on one line, a square wholly off the frame,
        // one ten million pixels out, and one with a corner that is not a number.
        Point2f[][] outlines =
        [
            [new(10, 10), new(10, 10), new(10, 10), new(10, 10)],
            [new(0, 0), new(100, 100), new(200, 200), new(300, 300)],
            [new(-9000, -9000), new(-8000, -9000), new(-8000, -8000), new(-9000, -8000)],
            [new(1e7f, 0), new(2e7f, 0), new(2e7f, 1e7f), new(1e7f, 1e7f)],
            [new(float.NaN, 0), new(100, 0), new(100, 100), new(0, 100)],
        ];

        // A score of NaN fails here too, since NaN < 0.5 is false.
        foreach (var outline in outlines)
            Assert.All(likeness.Compare(frame, outline, book.Index.Pages), s => Assert.True(s.Score < 0.5));
    }

    /// <summary>
    /// The rendered frames are in colour and the detector is given one channel, so the frame is
    /// turned grey first.
    /// </summary>
    private static List<Detection> Detect(OutlineDetector detector, Mat frame)
    {
        using var grey = new Mat();
        Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        return detector.Detect(grey, new DetectionArea(new Rect(0, 0, grey.Width, grey.Height), 1), null, 4);
    }

    /// <summary>
    /// The caller owns the frame returned and must dispose it; the page is only borrowed. The truth
    /// is not passed on, so a test works it out from the same placement.
    /// </summary>
    private static Mat Render(Mat page, PagePlacement at, double light, double noise)
    {
        using var background = SyntheticView.Background(640, 480, 21);
        var effects = ViewEffects.Clean with { Gain = light, Noise = noise };
        return ConditionRenderer.Render(ConditionShot.Of(at, effects), [page], background, Views.Fov, 5).Frame;
    }
}
