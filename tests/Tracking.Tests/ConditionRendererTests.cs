/*
 * Checks the rendered frames and the true corners reported with them, which the tracking tests
 * measure against. Each test renders demo pages over a synthetic background with a fixed seed,
 * then compares pixels or corners. Similarity undoes the perspective through the reported corners
 * to show that the page was drawn there, and Saturated counts nearly white pixels to show glare.
 * Mats hold native memory, so each is disposed by the test or helper that made it.
 */
using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

public class ConditionRendererTests
{
    /// <summary>
    /// Passing names gives each condition its own named test case; the test looks the condition up
    /// again, and Single fails if two share a name.
    /// </summary>
    public static TheoryData<string> Conditions() => new(PageConditions.For(DemoPages.Aspect).Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Every_condition_paints_the_page_at_its_true_corners(string name)
    {
        // The page taken back out of the frame through its true corners looks like the page image wherever the
        // condition leaves it unspoilt: the truth a tracker is measured by is where the page really was drawn.
        using var page = DemoPages.Page(2);
        var condition = PageConditions.For(DemoPages.Aspect).Single(c => c.Name == name);
        using var background = SyntheticView.Background(640, 480, 3);
        // Only the placement of the condition's first frame is kept. Its effects are replaced by
        // clean, noiseless ones, so a low correlation points at the geometry and not at blur or
        // dim light.
        var clean = condition.ShotAt(0) with { Effects = ViewEffects.Clean with { Noise = 0 } };

        using var rendered = ConditionRenderer.Render(clean, [page], background, Views.Fov, 1);

        var truth = Assert.Single(rendered.Truth);
        Assert.Equal(0, truth.Image);
        var similarity = Similarity(rendered.Frame, page, truth.Corners);
        Assert.True(similarity > 0.85, $"correlation {similarity:F3}");
    }

    [Fact]
    public void A_page_wholly_out_of_the_frame_has_no_truth_and_the_same_seed_gives_the_same_frame()
    {
        using var page = DemoPages.Page(1);
        var leaving = PageConditions.For(DemoPages.Aspect).Single(c => c.Name == PageConditions.LeavesAndReturns);
        using var background = SyntheticView.Background(1280, 720, 3);

        // The page is wholly outside the frame at step 50 and wholly inside at step 10, which the
        // assertions on Truth and InView rely on.
        using var gone = ConditionRenderer.Render(leaving.ShotAt(50), [page], background, Views.Fov, 1);
        using var first = ConditionRenderer.Render(leaving.ShotAt(10), [page], background, Views.Fov, 7);
        using var again = ConditionRenderer.Render(leaving.ShotAt(10), [page], background, Views.Fov, 7);

        Assert.Empty(gone.Truth);
        Assert.Equal(1.0, Assert.Single(first.Truth).InView, 3);
        using var difference = new Mat();
        Cv2.Absdiff(first.Frame, again.Frame, difference);
        // CountNonZero takes a single channel, so Reshape lays the three colour channels out as
        // one; a difference in any of them counts.
        Assert.Equal(0, Cv2.CountNonZero(difference.Reshape(1)));
    }

    [Fact]
    public void Glare_saturates_part_of_the_page_and_a_thumb_covers_its_edge()
    {
        using var page = DemoPages.Page(3);
        using var background = SyntheticView.Background(640, 480, 3);
        var at = new PagePlacement(0, 0, 2f, 10);
        // Noise is off so that the renders differ only by the effect under test.
        var quiet = ViewEffects.Clean with { Noise = 0 };

        using var plain = ConditionRenderer.Render(ConditionShot.Of(at, quiet), [page], background, Views.Fov, 1);
        using var glare = ConditionRenderer.Render(ConditionShot.Of(at, quiet with { Glare = new GlareSpot(0.5, 0.5, 0.2) }), [page], background, Views.Fov, 1);
        using var thumb = ConditionRenderer.Render(ConditionShot.Of(at, quiet with { Thumb = new ThumbCover(0.5, 1, 0.4) }), [page], background, Views.Fov, 1);

        // The fixed 200 keeps the check meaningful when the plain frame has hardly any white: from
        // 0 the glare must exceed 200 pixels, from 300 it must exceed 800.
        Assert.True(Saturated(glare.Frame) > 2 * Saturated(plain.Frame) + 200);
        // Corners 2 and 3 are bottom right and bottom left, so this is the middle of the bottom
        // edge, where the thumb is put. The sample is taken 6 pixels higher to fall on the page
        // and not on its border.
        var bottom = Views.Truth(at)[2] + (Views.Truth(at)[3] - Views.Truth(at)[2]) * 0.5;
        var inside = new Point((int)bottom.X, (int)bottom.Y - 6);
        Assert.NotEqual(plain.Frame.At<Vec3b>(inside.Y, inside.X), thumb.Frame.At<Vec3b>(inside.Y, inside.X));
        // Covering the page must not move its truth: the corners are those of the page, not of its
        // visible part.
        Assert.Equal(plain.Truth[0].Corners, thumb.Truth[0].Corners);
    }

    private static int Saturated(Mat frame)
    {
        using var grey = new Mat();
        Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        using var white = new Mat();
        // The threshold is strict, so grey levels from 251 up are counted.
        Cv2.Threshold(grey, white, 250, 255, ThresholdTypes.Binary);
        return Cv2.CountNonZero(white);
    }

    // Normalised correlation of the page image with the frame taken back through the corners, at about the size the
    // page has in the frame.
    private static double Similarity(Mat frame, Mat page, Point2f[] corners)
    {
        // The width is the length of the top edge in the frame, capped at 200: an edge of 320
        // pixels gives 200, one of 120 stays 120. The height follows the page image's own
        // proportions, so 800 by 1131 becomes 200 by 282.
        var width = (int)Math.Min(200, Math.Sqrt((corners[1] - corners[0]).X * (corners[1] - corners[0]).X + (corners[1] - corners[0]).Y * (corners[1] - corners[0]).Y));
        var size = new Size(width, (int)(width * page.Height / (double)page.Width));
        // The order must match that of the corners: top left, top right, bottom right, bottom
        // left. Another order would turn or mirror the page and ruin the correlation.
        Point2f[] target = [new(0, 0), new(size.Width, 0), new(size.Width, size.Height), new(0, size.Height)];
        using var back = Cv2.GetPerspectiveTransform(corners, target);
        using var unwarped = new Mat();
        Cv2.WarpPerspective(frame, unwarped, back, size);
        using var small = new Mat();
        // Area averaging keeps fine print from aliasing when the page is shrunk.
        Cv2.Resize(page, small, size, 0, 0, InterpolationFlags.Area);
        using var a = new Mat();
        using var b = new Mat();
        Cv2.CvtColor(unwarped, a, ColorConversionCodes.BGR2GRAY);
        Cv2.CvtColor(small, b, ColorConversionCodes.BGR2GRAY);
        using var score = new Mat();
        // Both images have the same size, so the result is a single score. The mean is subtracted
        // and the contrast normalised, so an even change of brightness hardly matters; 1 is a
        // perfect match.
        Cv2.MatchTemplate(a, b, score, TemplateMatchModes.CCoeffNormed);
        return score.At<float>(0, 0);
    }
}
