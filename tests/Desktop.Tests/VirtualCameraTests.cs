/*
 * Drives the virtual camera, which stands in for a real one by viewing a book page on a desk, and
 * checks the poses it reports and the pictures it paints. Tests place the view directly or send it
 * DeskControls input, then call Poll for a frame with the tracked targets and the camera image.
 * Targets are reported only between Start and Stop. Painting is asked for when the camera is made,
 * and its pictures may come some polls after the view changed. The last tests run the camera
 * inside the engine's AR session.
 */
using System.Numerics;
using PageLife.Desktop;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

public sealed class VirtualCameraTests
{
    /// <summary>
    /// Indexed by page, from zero: the first colour fills page-1. The three differ clearly, so one
    /// pixel tells which page was painted.
    /// </summary>
    private static readonly Colour[] PageColours = [new(0.1f, 0.2f, 0.9f), new(0.9f, 0.2f, 0.1f), new(0.1f, 0.8f, 0.2f)];

    /// <summary>
    /// The numbers are distance, tilt, lean and turn, with angles in degrees. A distance of 0
    /// stands for the view's own starting distance. A turn in the page's plane keeps tracking even
    /// at 180, while a steep tilt or lean loses it.
    /// </summary>
    public static TheoryData<string, Vector2, float, float, float, float, bool> Placements => new()
    {
        { "as it starts", Vector2.Zero, 0, DeskView.StartTilt, 0, 0, true },
        { "upright and near", Vector2.Zero, 1.2f, 0, 0, 0, true },
        { "turned upside down on the desk", Vector2.Zero, 0, 10, 0, 180, true },
        { "turned a quarter", Vector2.Zero, 0, 10, 0, 90, true },
        { "tilted steeply away", Vector2.Zero, 0, 75, 0, 0, false },
        { "leaning far to the side", Vector2.Zero, 0, 0, 70, 0, false },
        { "mostly off the right edge", new Vector2(0.9f, 0), 0, 0, 0, 0, false },
        { "a little off centre", new Vector2(0.15f, 0.1f), 0, 0, 0, 0, true },
        { "far away and small", Vector2.Zero, 8, 0, 0, 0, false },
        { "so near that it passes the lens edges", Vector2.Zero, 0.35f, 0, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_open_page_is_tracked_only_when_well_in_view_and_facing_the_lens(
        string placement, Vector2 offset, float distance, float tilt, float lean, float turn, bool seen)
    {
        var camera = Camera(out _);
        if (distance == 0)
            distance = camera.View.Distance;
        camera.View.Place(offset, distance, tilt, lean, turn);
        // All three targets are started, yet the count below is at most one, since only the open
        // page can be seen.
        camera.Start(["page-1", "page-2", "page-3"]);
        var frame = camera.Poll();
        Assert.True(seen == frame.Tracked.ContainsKey("page-1"), $"{placement}: {camera.Sight()}");
        Assert.Equal(seen ? 1 : 0, frame.Tracked.Count);
    }

    [Fact]
    public void The_pose_puts_the_printed_side_toward_the_lens_with_the_top_up()
    {
        var camera = Camera(out _);
        camera.View.Place(Vector2.Zero, 2, 0, 0, 0);
        camera.Start(["page-1"]);
        var pose = camera.Poll().Tracked["page-1"];
        // The lens looks along negative z, so a page 2 away and centred lies at z = -2.
        Assert.Equal(new Vector3(0, 0, -2), pose.Position);
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, pose.Rotation));
        // The page's own z axis ends up pointing up in the view, and its negative y side faces the
        // lens.
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, pose.Rotation));
        AssertClose(Vector3.UnitZ, Vector3.Transform(-Vector3.UnitY, pose.Rotation));
    }

    [Fact]
    public void The_page_corners_project_where_the_pose_puts_them()
    {
        var camera = Camera(out _);
        camera.View.Place(new Vector2(0.1f, -0.05f), 2.2f, 25, -10, 30);
        camera.Start(["page-1"]);
        var pose = camera.Poll().Tracked["page-1"];
        var lens = camera.Lens;
        var half = camera.Book.PageAspect / 2;
        // In the target's own space the page lies flat at y = 0, is 1 wide and PageAspect high.
        // The corners run in the same order as PageCorners, because Zip pairs them by position.
        Vector3[] corners = [new(-0.5f, 0, -half), new(0.5f, 0, -half), new(0.5f, 0, half), new(-0.5f, 0, half)];
        // Rotation comes before the shift by the position. Both routes to the screen must agree
        // within a hundredth of a pixel, which ties the reported pose to what the view draws.
        var fromPose = corners.Select(c => lens.Project(Vector3.Transform(c, pose.Rotation) + pose.Position));
        var fromView = camera.View.PageCorners().Select(lens.Project);
        foreach (var (a, b) in fromPose.Zip(fromView))
            Assert.True(Vector2.Distance(a, b) < 0.01f, $"{a} against {b}");
    }

    [Fact]
    public void Only_started_targets_of_the_open_page_are_reported_and_flipping_changes_the_page()
    {
        var camera = Camera(out _);
        Assert.Same(TrackerFrame.Empty, camera.Poll());
        camera.Start(["page-2"]);
        // The open page is page-1, whose target was not started, so a running camera still reports
        // nothing.
        Assert.Empty(camera.Poll().Tracked);

        DeskControls.Apply(camera.View, new DeskInput { Pressed = DeskKeys.NextPage }, 1 / 60f, camera.Lens);
        Assert.Equal(["page-2"], camera.Poll().Tracked.Keys);
        DeskControls.Apply(camera.View, new DeskInput { Pressed = DeskKeys.NextPage }, 1 / 60f, camera.Lens);
        // The index goes 1, 2 and then stays at 2, the last page. The step back must therefore
        // land on index 1, page-2, and not on the last page again.
        DeskControls.Apply(camera.View, new DeskInput { Pressed = DeskKeys.NextPage }, 1 / 60f, camera.Lens);
        Assert.Equal(2, camera.View.PageIndex);
        DeskControls.Apply(camera.View, new DeskInput { Pressed = DeskKeys.PreviousPage }, 1 / 60f, camera.Lens);
        Assert.Equal(["page-2"], camera.Poll().Tracked.Keys);

        camera.Stop();
        Assert.Same(TrackerFrame.Empty, camera.Poll());
    }

    [Fact]
    public void A_drag_moves_the_page_centre_with_the_pointer_and_home_puts_it_back()
    {
        var camera = Camera(out _);
        var lens = camera.Lens;
        var before = lens.Project(camera.View.PagePosition);
        DeskControls.Apply(camera.View, new DeskInput { MoveDrag = new Vector2(30, -20) }, 1 / 60f, lens);
        var after = lens.Project(camera.View.PagePosition);
        // The drag is given in screen pixels, so the projected centre must move by exactly that
        // much, whatever the page's distance and tilt.
        Assert.True(Vector2.Distance(before + new Vector2(30, -20), after) < 0.01f, $"{before} to {after}");

        DeskControls.Apply(camera.View, new DeskInput { TurnDrag = new Vector2(100, -50), Wheel = 2 }, 1 / 60f, lens);
        // A drag of 100 across gives a turn of -30 and one of -50 gives 15 more tilt, so a pixel
        // is worth 0.3 degrees.
        Assert.Equal(-30f, camera.View.Turn, 3);
        Assert.Equal(DeskView.StartTilt + 15f, camera.View.Tilt, 3);
        DeskControls.Apply(camera.View, new DeskInput { Pressed = DeskKeys.Reset }, 1 / 60f, lens);
        Assert.Equal(before, lens.Project(camera.View.PagePosition));
        Assert.Equal(DeskView.StartTilt, camera.View.Tilt);
    }

    [Fact]
    public void The_camera_image_shows_the_open_page_on_the_desk()
    {
        var camera = Camera(out _, paint: true);
        // With the page centred and facing the lens, the middle pixel is certain to fall on it,
        // and the corner at (2, 2) lies outside it.
        camera.View.Place(Vector2.Zero, camera.View.Distance, 0, 0, 0);
        var image = camera.PaintNow();
        Assert.Equal((405, VirtualCamera.MaxImageHeight), (image.Width, image.Height));
        var centre = Pixel(image, image.Width / 2, image.Height / 2);
        Assert.Equal(PageColours[0].ToBytes(), centre);
        Assert.NotEqual(PageColours[0].ToBytes(), Pixel(image, 2, 2));

        DeskControls.Apply(camera.View, new DeskInput { Pressed = DeskKeys.NextPage }, 1 / 60f, camera.Lens);
        Assert.Equal(PageColours[1].ToBytes(), Pixel(camera.PaintNow(), image.Width / 2, image.Height / 2));
    }

    [Fact]
    public void A_moving_desk_is_painted_into_a_few_arrays_used_again_and_shows_each_view()
    {
        using var camera = Camera(out _, paint: true);
        camera.Start(["page-1"]);
        var shown = new List<Picture>();
        // Even rounds go to index 1 and odd rounds back to 0, so neighbouring pictures differ in
        // colour and a stale one is caught.
        for (var i = 0; i < 24; i++)
        {
            // Every other view flips the page, so each picture must show the page open when it was painted.
            DeskControls.Apply(camera.View, new DeskInput { Pressed = i % 2 == 0 ? DeskKeys.NextPage : DeskKeys.PreviousPage }, 1 / 60f, camera.Lens);
            var page = camera.View.PageIndex;
            var picture = PollUntilPainted(camera, shown.LastOrDefault());
            Assert.False(picture.IsReleased);
            Assert.Equal(PageColours[page].ToBytes(), Pixel(picture, picture.Width / 2, picture.Height / 2));
            shown.Add(picture);
        }

        // A picture is released once the next one takes its place; the newest stays usable until
        // Stop releases it too.
        Assert.All(shown.SkipLast(1), p => Assert.True(p.IsReleased));
        Assert.InRange(camera.Pictures.Made, 1, 3);
        // Arrays compare by reference, so Distinct counts the arrays themselves and not their
        // contents: 24 pictures must share three at most.
        Assert.True(shown.Select(p => p.Pixels).Distinct().Count() <= 3);
        camera.Stop();
        Assert.True(shown[^1].IsReleased);
    }

    [Fact]
    public void With_the_engine_tracking_the_target_is_found_lost_and_dropped_when_the_camera_is_off()
    {
        var camera = Camera(out var screen, paint: true);
        using var fixture = new RuntimeFixture();
        var session = new ArSession(camera);
        fixture.Services.With(session);
        ImageTarget target = null!;
        SceneObject canvas = null!;
        fixture.Load(scene =>
        {
            scene.Add(new SceneObject("ARCamera")).AddComponent<ArTracking>();
            var page = scene.Add(new SceneObject("Target_p1"));
            target = page.AddComponent<ImageTarget>();
            target.TargetName = "page-1";
            canvas = page.AddChild(new SceneObject("Canvas"));
        });
        fixture.Tick();
        Assert.True(target.IsTracked);
        Assert.True(canvas.ActiveSelf);
        // The pose is there after one tick, but the picture may take longer, so the background is
        // waited for.
        fixture.Until(() => session.Background is not null);
        Assert.Equal(screen.Width / (float)screen.Height, session.Background!.Width / (float)session.Background.Height, 2);

        // The extra 70 degrees take the page out of tracking, and the opposite rotation must bring
        // the same target back.
        camera.View.Rotate(70, 0, 0);
        fixture.Tick();
        Assert.False(target.IsTracked);
        camera.View.Rotate(-70, 0, 0);
        fixture.Tick();
        Assert.True(target.IsTracked);
        // The target is moved to the page's place in the view, so the scene and the desk share one
        // coordinate system.
        AssertClose(camera.View.PagePosition, target.Owner.Transform.Position);

        session.Camera.Enabled = false;
        fixture.Tick();
        Assert.False(target.IsTracked);
        Assert.False(canvas.ActiveSelf);
        Assert.Null(session.Background);
        Assert.False(camera.IsRunning);
        // A picture still being painted when the camera went off must not come back later as the
        // background.
        fixture.Seconds(0.5);
        Assert.Null(session.Background);
    }

    // Polls as the frame loop does until a picture painted after the one before is the camera image.
    private static Picture PollUntilPainted(VirtualCamera camera, Picture? before)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // The image is null before the first painting, and the same picture may be returned by
            // many polls, so both cases keep the loop going.
            if (camera.Poll().CameraImage is { } picture && picture != before)
                return picture;
            Thread.Sleep(2);
        }
        throw new TimeoutException("The camera painted no new picture within 20 s.");
    }

    private static VirtualCamera Camera(out FixedScreen screen, bool paint = false)
    {
        screen = new FixedScreen();
        // Page numbers start at 1 while the colours start at 0. A solid picture makes the result
        // independent of where on the page a pixel falls.
        var pages = PageColours.Select((c, i) => new DeskPage(i + 1, DeskBook.TargetName(i + 1), Picture.Solid(80, 113, c))).ToList();
        return new VirtualCamera(new DeskBook(pages), screen, paint);
    }

    private static (byte, byte, byte, byte) Pixel(Picture picture, int x, int y)
    {
        // Rows follow one another with four bytes to a pixel: at (2, 2) in a picture 405 wide the
        // index is (2 * 405 + 2) * 4 = 3248.
        var i = (y * picture.Width + x) * 4;
        return (picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2], picture.Pixels[i + 3]);
    }

    /// <summary>
    /// Compares by distance, because rotations in single precision do not give exact unit vectors.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
