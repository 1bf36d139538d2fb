using OpenCvSharp;

namespace PageLife.Tracking.Tests;

/// <summary>
/// The check of a followed plain page against its image: its flat paper correlates with the frame almost as well off
/// the page as on it, so a place a dozen pixels or more off (as a measure settling off it gives) must still disagree.
/// </summary>
public sealed class PlainPageCheckTests(PlainPagesBook book) : IClassFixture<PlainPagesBook>
{
    public static TheoryData<string, double, double, double, bool> Cases() => new()
    {
        // The page's outline as placed: (x, y) added to all corners, then (x, y) more to the bottom ones, outward on
        // each side.
        { "where it is", 0, 0, 0, true },
        { "a couple of pixels off", 2, 1, 0, true },
        { "15 px to the right", 15, 0, 0, false },
        { "12 px down", 0, 12, 0, false },
        { "12 px left and up", -9, -8, 0, false },
        { "its foot stretched down", 0, 0, 24, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_out_of_focus_plain_page_agrees_only_where_it_really_is(string placement, double x, double y, double foot, bool agrees)
    {
        var page = book.Index.Find("plain-12")!;
        using var image = book.Page("plain-12");
        using var background = SyntheticView.Background(Views.Width, Views.Height, 11);
        var at = new PagePlacement(0.05f, 0, PageConditions.Distance(0.55, DemoPages.Aspect, Views.Fov), 20, 0, -4);
        using var rendered = ConditionRenderer.Render(ConditionShot.Of(at, ViewEffects.Clean with { Defocus = 2.5 }), [image], background, Views.Fov, 7);
        var truth = rendered.Truth[0].Corners;
        Point2f[] placed =
        [
            new(truth[0].X + (float)x, truth[0].Y + (float)y),
            new(truth[1].X + (float)x, truth[1].Y + (float)y),
            new(truth[2].X + (float)(x + foot / 2), truth[2].Y + (float)(y + foot)),
            new(truth[3].X + (float)(x - foot / 2), truth[3].Y + (float)(y + foot)),
        ];
        using var map = Cv2.GetPerspectiveTransform(page.Corners, placed);
        using var grey = new Mat();
        Cv2.CvtColor(rendered.Frame, grey, ColorConversionCodes.BGR2GRAY);
        using var check = new PageCheck();

        Assert.True(agrees == check.Agrees(grey, page, Homography.FromMat(map)), $"{placement}: agrees is not {agrees}");
    }
}
