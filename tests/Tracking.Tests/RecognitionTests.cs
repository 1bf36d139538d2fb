/*
 * Runs the whole tracker on rendered frames whose true page corners are known, and compares the
 * reported names and corners with them. Most tests lay a demo page on a synthetic desk through
 * Views or ConditionRenderer and feed the frames to a new PageTracker, which carries state from
 * one Process call to the next, so the order of calls is part of each test. The last two push
 * frames to a LiveTracker instead and poll Latest until a page shows or time runs out. The demo
 * index is shared by the tests of the class, while trackers and frames belong to one test.
 */
using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

public class RecognitionTests(DemoPages demo) : IClassFixture<DemoPages>
{
    /// <summary>
    /// Gives 20 rows: three views of each of the six pages, then an upside-down page far off and a
    /// page turned sideways close by.
    /// </summary>
    public static TheoryData<int, float, float, float, float> Placements()
    {
        var data = new TheoryData<int, float, float, float, float>();
        for (var page = 1; page <= 6; page++)
        {
            // page, tilt, lean, turn, distance
            data.Add(page, 0, 0, 0, 1.9f);
            data.Add(page, 40, 10, 25, 1.9f);
            data.Add(page, 55, -15, -60, 1.7f);
        }
        data.Add(2, 20, 0, 180, 3.5f);
        data.Add(5, 10, 30, 90, 1.4f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_rendered_page_is_recognised_with_its_corners_where_they_were_drawn(int number, float tilt, float lean, float turn, float distance)
    {
        using var page = DemoPages.Page(number);
        var at = new PagePlacement(0.05f, -0.05f, distance, tilt, lean, turn);
        using var frame = Views.Frame(number, (page, at));
        using var tracker = new PageTracker(demo.Index);

        // Single fails on a second reported page as well as on none, so a false extra match cannot
        // slip through.
        var tracked = Assert.Single(Views.Settled(tracker, frame));

        Assert.Equal($"page-{number}", tracked.Name);
        var error = Views.MaxError(Views.Truth(at), tracked.Corners);
        Assert.True(error < 2, $"corners {error:F2} px from the truth");
    }

    [Theory]
    [InlineData(1280, 720, 30)]
    [InlineData(1920, 1080, 50)]
    public void A_page_in_a_large_frame_has_its_corners_in_that_frame(int width, int height, float tilt)
    {
        // Large frames are detected and followed scaled down; the corners come back in the frame's own pixels.
        using var page = DemoPages.Page(3);
        var at = new PagePlacement(-0.1f, 0.05f, 2f, tilt, 10, 15);
        var truth = Views.Truth(at, width: width, height: height);
        using var frame = SyntheticView.Background(width, height, 9);
        SyntheticView.Draw(frame, page, truth);
        using var tracker = new PageTracker(demo.Index);

        var tracked = Assert.Single(Views.Settled(tracker, frame));

        var error = Views.MaxError(truth, tracked.Corners);
        // The allowance grows with the scaling: 2 px at a width of 640 becomes 4 px at 1280 and 6
        // px at 1920.
        Assert.True(error < 2 * width / 640.0, $"corners {error:F2} px from the truth");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 35)]
    public void A_picture_that_is_no_target_gives_nothing(int lookAlike, float tilt)
    {
        // A made-up page in the demo book's own style: same kind of frame, shapes, disc and text, none of its pages.
        using var page = LookAlikePage.Make(1000 + lookAlike);
        using var frame = Views.Frame(lookAlike, (page, new PagePlacement(0, 0, 1.9f, tilt)));
        using var bare = SyntheticView.Background(Views.Width, Views.Height, lookAlike);
        using var tracker = new PageTracker(demo.Index);

        // One tracker sees the look-alike on even turns and the bare desk on odd ones, 15 times
        // each. It must stay silent in every frame, since a single false report is already a
        // failure.
        for (var i = 0; i < 30; i++)
            Assert.Empty(tracker.Process(i % 2 == 0 ? frame : bare));
    }

    [Fact]
    public void Two_pages_side_by_side_are_both_tracked()
    {
        using var left = DemoPages.Page(2);
        using var right = DemoPages.Page(5);
        var leftAt = new PagePlacement(-0.6f, 0, 2.8f, 15, 0, 5);
        var rightAt = new PagePlacement(0.6f, 0, 2.8f, 15, 0, -5);
        using var frame = Views.Frame(7, (left, leftAt), (right, rightAt));
        using var tracker = new PageTracker(demo.Index);

        var tracked = Views.Settled(tracker, frame, 8);

        // The names are compared in order, which also makes it right to read the left page at 0
        // and the right one at 1 below.
        Assert.Equal(["page-2", "page-5"], tracked.Select(t => t.Name));
        Assert.True(Views.MaxError(Views.Truth(leftAt), tracked[0].Corners) < 2);
        Assert.True(Views.MaxError(Views.Truth(rightAt), tracked[1].Corners) < 2);
    }

    [Fact]
    public void A_page_in_clear_view_is_reported_from_its_first_frame_held_while_a_hand_covers_part_of_it_and_dropped_the_frame_it_is_gone()
    {
        using var page = DemoPages.Page(4);
        var at = new PagePlacement(0, 0, 1.9f, 20);
        using var background = SyntheticView.Background(Views.Width, Views.Height, 3);
        using var seen = ConditionRenderer.Render(ConditionShot.Of(at), [page], background, Views.Fov, 1);
        var covered = ConditionShot.Of(at, ViewEffects.Clean with { Cover = new FrameBox(0.35, 0.1, 0.18, 0.8) });
        using var hand = ConditionRenderer.Render(covered, [page], background, Views.Fov, 2);
        using var tracker = new PageTracker(demo.Index);

        // Process is called directly, without Settled, because the very first frame has to report
        // the page.
        Assert.True(Views.MaxError(seen.Truth[0].Corners, Assert.Single(tracker.Process(seen.Frame)).Corners) < 2);
        Assert.Single(tracker.Process(seen.Frame));
        // ToList runs the eight calls here. Left lazy, they would run only when the result is
        // read, after the tracker has been given the bare background.
        var underHand = Enumerable.Range(0, 8).Select(_ => tracker.Process(hand.Frame)).ToList();
        // A single call: the page must be dropped in the first frame without it, with no frames of
        // grace.
        var gone = tracker.Process(background);

        // Held by flow from frame to frame, each frame checked against what shows of the page beside the hand.
        Assert.All(underHand, pages => Assert.True(Views.MaxError(seen.Truth[0].Corners, Assert.Single(pages).Corners) < 2));
        Assert.Empty(gone);
    }

    [Fact]
    public void A_page_turned_over_in_place_is_followed_by_the_next_page()
    {
        // The next page shares its layout (title, frame, disc) with the first, in the same place.
        var at = new PagePlacement(0, 0, 1.9f, 20);
        using var first = DemoPages.Page(1);
        using var second = DemoPages.Page(2);
        using var before = Views.Frame(5, (first, at));
        // The same background number and placement as before, so that the printed page is what
        // changes between the two frames.
        using var after = Views.Frame(5, (second, at));
        using var tracker = new PageTracker(demo.Index);
        Assert.Equal("page-1", Assert.Single(Views.Settled(tracker, before, 6)).Name);

        // One entry per call, with an empty text where nothing is reported. ToList makes the
        // twelve calls now, before the further call at the end of the test.
        var names = Enumerable.Range(0, 12).Select(_ => string.Join(",", tracker.Process(after).Select(t => t.Name))).ToList();

        Assert.Equal("page-2", names[^1]);
        // Positions count from 0, so page-2 has to appear alone by the seventh call. IndexOf would
        // give -1 for a missing name and pass, but the check above has already shown that it is
        // there.
        Assert.True(names.IndexOf("page-2") <= 6, string.Join(" | ", names));
        Assert.DoesNotContain("page-1", names.SkipWhile(n => n != "page-2"));
        Assert.True(Views.MaxError(Views.Truth(at), tracker.Process(after)[0].Corners) < 2);
    }

    [Fact]
    public void The_offline_tracker_gives_the_same_corners_on_every_run()
    {
        // Each run builds its own tracker and its own generator with a fixed seed, so both see the
        // same noise and nothing carries over but the index.
        static List<string> Run(TargetIndex index)
        {
            using var page = DemoPages.Page(6);
            using var tracker = new PageTracker(index);
            var lines = new List<string>();
            var random = new RNG(5);
            for (var i = 0; i < 40; i++)
            {
                // Over the 40 frames the page sways while its distance grows from 2 to 2.975, its
                // tilt from 10 to 49 and its turn from 0 to 78.
                var at = new PagePlacement(0.2f * MathF.Sin(i / 6f), 0.1f * MathF.Cos(i / 9f), 2f + i / 40f, 10 + i, 0, i * 2);
                using var frame = Views.Frame(2, (page, at));
                using var noise = new Mat(frame.Size(), frame.Type());
                random.Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(5));
                Cv2.Add(frame, noise, frame);
                // The R format keeps enough digits to give back the same float, so equal lines
                // mean equal corners, not merely close ones. A frame with no page gives an empty
                // line.
                lines.Add(string.Join(";", tracker.Process(frame).Select(t => t.Name + string.Join(",", t.Corners.Select(c => $"{c.X:R} {c.Y:R}")))));
            }
            return lines;
        }

        var first = Run(demo.Index);
        var second = Run(demo.Index);

        Assert.Equal(first, second);
        // Two runs that found nothing would also be equal, so at least 31 of the 40 lines must
        // hold a page.
        Assert.True(first.Count(l => l.Length > 0) > 30, "the page was tracked in most frames");
    }

    [Fact]
    public void The_live_tracker_finds_a_page_in_pushed_frames()
    {
        using var page = DemoPages.Page(1);
        var at = new PagePlacement(0, 0, 2f, 25);
        using var frame = Views.Frame(4, (page, at));
        using var tracker = new LiveTracker(demo.Index);

        // The result is polled rather than expected as soon as Push returns. If the time runs out,
        // the loop just ends and Single below fails on the empty list.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && tracker.Latest.Count == 0)
        {
            tracker.Push(frame);
            Thread.Sleep(20);
        }

        var tracked = Assert.Single(tracker.Latest);
        Assert.Equal("page-1", tracked.Name);
        Assert.True(Views.MaxError(Views.Truth(at), tracked.Corners) < 2);
    }

    [Fact]
    public void The_live_tracker_finds_a_page_laid_on_a_desk_it_has_watched_unchanged()
    {
        // Searches pause over a frame that stays as it was; a page laid on the desk changes it.
        using var page = DemoPages.Page(1);
        var at = new PagePlacement(0, 0, 2f, 25);
        // The same desk number as the frame with the page, so that laying the page down is the
        // change the tracker sees.
        using var desk = Views.Frame(4);
        using var frame = Views.Frame(4, (page, at));
        using var tracker = new LiveTracker(demo.Index);
        var watched = DateTime.UtcNow.AddSeconds(1.5);
        while (DateTime.UtcNow < watched)
        {
            tracker.Push(desk);
            Thread.Sleep(20);
        }
        // The second loop also ends once Latest holds something, so a false find on the bare desk
        // has to be ruled out first.
        Assert.Empty(tracker.Latest);

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && tracker.Latest.Count == 0)
        {
            tracker.Push(frame);
            Thread.Sleep(20);
        }

        Assert.Equal("page-1", Assert.Single(tracker.Latest).Name);
    }
}
