/*
 * Renders thin-print pages at known placements and tests two stages against them. The first theory
 * hands PageCheck a claimed placement, which may differ from what was rendered, and expects a yes
 * or no; the second feeds one PageTracker a drifting page and measures the corners it reports.
 * Both take their page and index from the shared book and dispose the image but not the index.
 */
using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>
/// Pages of thin print (one-pixel text, outlined rings and frames), light on dark and dark on light: taken down to the
/// check's coarsest width their print averages out, yet where the camera shows them plainly they are checked, found
/// and followed, and still refused where they are not.
/// </summary>
public sealed class ThinPrintTests(ThinPrintBook book) : IClassFixture<ThinPrintBook>
{
    /// <summary>
    /// The test picks scene and offset by matching these texts, so a reworded case can silently
    /// fall back to the plain view with no offset.
    /// </summary>
    public static TheoryData<string, string, bool> Placements()
    {
        var cases = new TheoryData<string, string, bool>();
        foreach (var page in new[] { "thin-light", "thin-dark" })
        {
            cases.Add(page, "where it is", true);
            cases.Add(page, "placed a sixth of its width aside", false);
            cases.Add(page, "placed three pixels down", true);
            cases.Add(page, "under a highlight", true);
            cases.Add(page, "under a highlight, placed a sixth of its width aside", false);
            cases.Add(page, "placed where another page is", false);
            cases.Add(page, "gone from the desk", false);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_page_of_thin_print_agrees_with_the_frame_only_where_it_really_is(string name, string placement, bool agrees)
    {
        var page = book.Index.Find(name)!;
        using var image = book.Page(name);
        using var other = MadePage.Text(9);
        using var background = SyntheticView.Background(Views.Width, Views.Height, 6);
        var at = new PagePlacement(0.05f, 0, 2.2f, 15, 0, 5);
        // Only the first two texts change what lies on the desk: ShotPage(1, at) picks the second
        // image given to Render, the other page. Cases placed aside or down still show the page at
        // its true place.
        var shown = placement switch
        {
            "gone from the desk" => new ConditionShot([], ViewEffects.Clean),
            "placed where another page is" => new ConditionShot([new ShotPage(1, at)], ViewEffects.Clean),
            _ => ConditionShot.Of(at, placement.StartsWith("under a highlight", StringComparison.Ordinal) ? ViewEffects.Clean with { Glare = new GlareSpot(0.45, 0.45, 0.2) } : null),
        };
        using var rendered = ConditionRenderer.Render(shown, [image, other], background, Views.Fov, 5);
        var truth = Views.Truth(at, page.Aspect);
        // Offsets move the claimed corners, not the picture: a top edge 300 px wide gives a shift
        // of 50 px.
        var shift = placement.EndsWith("a sixth of its width aside", StringComparison.Ordinal) ? (truth[1].X - truth[0].X) / 6 : 0;
        var down = placement == "placed three pixels down" ? 3 : 0;
        truth = truth.Select(c => new Point2f(c.X + shift, c.Y + down)).ToArray();
        using var map = Cv2.GetPerspectiveTransform(page.Corners, truth);
        using var grey = new Mat();
        Cv2.CvtColor(rendered.Frame, grey, ColorConversionCodes.BGR2GRAY);
        using var check = new PageCheck();

        Assert.True(agrees == check.Agrees(grey, page, Homography.FromMat(map)), $"{name} {placement}: agrees is not {agrees}");
    }

    [Theory]
    [InlineData("thin-light")]
    [InlineData("thin-dark")]
    public void A_page_of_thin_print_is_reported_where_it_is_as_it_drifts(string name)
    {
        using var image = book.Page(name);
        using var background = SyntheticView.Background(Views.Width, Views.Height, 8);
        using var tracker = new PageTracker(book.Index);
        var errors = new List<double>();
        // X runs from -0.1 to 0.12 over the twelve frames, and each frame has its own seed.
        for (var t = 0; t < 12; t++)
        {
            var at = new PagePlacement(-0.1f + 0.02f * t, 0, 2.3f, 20, 5, -4);
            using var rendered = ConditionRenderer.Render(ConditionShot.Of(at), [image], background, Views.Fov, 40 + t);
            var seen = tracker.Process(rendered.Frame);
            Assert.All(seen, p => Assert.Equal(name, p.Name));
            // Infinity marks a frame without exactly one reported page that has corners.
            // Assert.All above passes on an empty list, so this is what makes a missed page count.
            errors.Add(seen is [{ Corners: { } corners }] ? Views.MaxError(rendered.Truth[0].Corners, corners) : double.PositiveInfinity);
        }

        // The first three frames are left out to let the tracker find the page; the other nine
        // must each be within 3 px.
        Assert.True(errors.Skip(3).All(e => e <= 3), $"{name}: corner errors {string.Join(", ", errors.Select(e => $"{e:0.0}"))}");
    }
}
