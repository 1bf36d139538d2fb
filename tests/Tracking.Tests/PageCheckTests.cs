/*
 * Renders one desk view per case and asks PageCheck whether page-2 of the demo index lies at a
 * claimed homography. The case's text steers the test: comparisons with it choose the placement,
 * the image effects, what is drawn and whether the claimed corners are moved. Picture and claim
 * are set separately, so a case can spoil either one while the other stays as it was.
 */
using OpenCvSharp;

namespace PageLife.Tracking.Tests;

/// <summary>The check of a followed page against its image, on a rendered view whose true homography is known.</summary>
public sealed class PageCheckTests(DemoPages demo) : IClassFixture<DemoPages>
{
    /// <summary>
    /// These texts are also keys in the test body. One that matches none of the comparisons there
    /// gives a clean view of page-2 at its true place.
    /// </summary>
    public static TheoryData<string, bool> Cases() => new()
    {
        { "where it is", true },
        { "under a hand over a third of it", true },
        { "half out of the frame", true },
        { "under a highlight", true },
        { "in a bright, clipped exposure", true },
        { "placed a sixth of its width aside", false },
        { "placed where a page of another book is", false },
        { "gone from the desk", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_page_agrees_with_the_frame_only_where_it_really_is(string placement, bool agrees)
    {
        var page = demo.Index.Find("page-2")!;
        using var image = DemoPages.Page(2);
        using var other = PageLife.TestSupport.MadePage.Photo(9);
        using var background = SyntheticView.Background(Views.Width, Views.Height, 4);
        var at = placement == "half out of the frame" ? new PagePlacement(1.35f, 0, 2.2f, 15) : new PagePlacement(0, 0, 2.2f, 15, 0, 5);
        var effects = placement switch
        {
            "under a hand over a third of it" => ViewEffects.Clean with { Cover = new FrameBox(0.36, 0.1, 0.1, 0.8) },
            "under a highlight" => ViewEffects.Clean with { Glare = new GlareSpot(0.55, 0.4, 0.2) },
            "in a bright, clipped exposure" => ViewEffects.Clean with { Gain = 1.5, Offset = 20 },
            _ => ViewEffects.Clean,
        };
        var shown = placement switch
        {
            "gone from the desk" => new ConditionShot([], effects),
            "placed where a page of another book is" => new ConditionShot([new ShotPage(1, at)], effects),
            _ => new ConditionShot([new ShotPage(0, at)], effects),
        };
        using var rendered = ConditionRenderer.Render(shown, [image, other], background, Views.Fov, 3);
        var truth = Views.Truth(at);
        if (placement == "placed a sixth of its width aside")
        {
            // Corners 0 and 1 span the width in frame pixels: at x 200 and 440 the claim moves 40
            // to the right, while the page stays drawn where it was.
            var shift = (truth[1].X - truth[0].X) / 6;
            truth = truth.Select(c => new Point2f(c.X + shift, c.Y)).ToArray();
        }
        // Corners are paired by position, so both arrays must run in the same order.
        using var map = Cv2.GetPerspectiveTransform(page.Corners, truth);
        using var grey = new Mat();
        Cv2.CvtColor(rendered.Frame, grey, ColorConversionCodes.BGR2GRAY);
        using var check = new PageCheck();

        Assert.Equal(agrees, check.Agrees(grey, page, Homography.FromMat(map)));
    }
}
