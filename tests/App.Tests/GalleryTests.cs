/*
 * Drives a picture gallery frame by frame and checks its loading, fades, slides, end buttons,
 * rebuilding and closing. A test typically makes a GalleryRig, maps replies on the rig's server,
 * hands the addresses to the gallery and steps frames before it reads positions, alphas and active
 * flags. Slides run as routines, so RunUntilMovesEnd can wait for them; fades are not counted
 * among the routines and need a number of frames instead. Where a check follows a call with no
 * frame between, the change must happen inside the call itself.
 */
using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

public sealed class GalleryTests
{
    [Fact]
    public void One_image_fades_in_over_a_second_and_next_does_nothing()
    {
        using var rig = new GalleryRig();
        rig.Gallery.build_gallery_LIST(rig.Serve(1));

        // These checks come before any download has been waited for, so the objects, their places
        // and the controls must be set by the build call alone, with the picture still
        // transparent.
        Assert.Single(rig.Gallery.images);
        Assert.Equal(1, rig.Gallery.images_count);
        Assert.Same(rig.Container, rig.Item(0).Parent);
        Assert.Equal(Vector3.Zero, rig.Item(0).Transform.LocalPosition);
        Assert.Equal(0f, rig.ImageOf(0).Alpha);
        // The next control is shown even for a single picture, so next_image has to hold the end
        // of the list itself, which the presses further down check.
        Assert.True(rig.Next.ActiveSelf);
        Assert.False(rig.Prev.ActiveSelf);

        rig.WaitForDownloads();
        Assert.Equal(10, rig.ImageOf(0).Sprite!.Texture.Width);
        Assert.Equal(new Vector2(0.5f, 0.5f), rig.ImageOf(0).Sprite!.Pivot);
        Assert.True(rig.Item(0).ActiveSelf);
        // The fade adds 1/60 of alpha a frame: 30 frames give 30/60 = 0.5, and 30 more give 1.
        rig.Fixture.Frames(30);
        Assert.Equal(0.5f, rig.ImageOf(0).Alpha, 3);
        rig.Fixture.Frames(30);
        Assert.Equal(1f, rig.ImageOf(0).Alpha, 5);

        rig.Gallery.next_image();
        // Seventy frames are longer than a whole slide, so a slide begun by mistake would have
        // moved the picture by the time the position is read.
        rig.Fixture.Frames(70);
        Assert.Equal(0, rig.Gallery.current_image);
        Assert.Equal(Vector3.Zero, rig.Item(0).Transform.LocalPosition);
        Assert.Equal(1f, rig.ImageOf(0).Alpha, 5);
    }

    [Fact]
    public void Other_images_wait_hidden_at_the_right_and_become_inactive_when_loaded()
    {
        using var rig = new GalleryRig();
        rig.BuildAndLoad(rig.Serve(3));
        // The first picture's fade needs 60 frames, so by now it is over and anything still
        // transparent is waiting, not fading.
        rig.Fixture.Frames(61);

        for (var i = 1; i < 3; i++)
        {
            // Waiting pictures are parked one gallery width to the right, where a slide to the
            // left will start from.
            Assert.Equal(new Vector3(rig.W, 0, 0), rig.Item(i).Transform.LocalPosition);
            Assert.False(rig.Item(i).ActiveSelf);
            Assert.Equal(0f, rig.ImageOf(i).Alpha);
            // Served pictures are one pixel wider each, from 10 upwards, so the width proves that
            // each address reached its own item: 11 for item 1 and 12 for item 2.
            Assert.Equal(10 + i, rig.ImageOf(i).Sprite!.Texture.Width);
        }
        Assert.Equal(1f, rig.ImageOf(0).Alpha, 5);
    }

    [Fact]
    public void Next_and_previous_slide_with_their_fades_and_end_buttons()
    {
        using var rig = new GalleryRig();
        rig.BuildAndLoad(rig.Serve(2));
        rig.Fixture.Frames(61);

        rig.Gallery.next_image();
        // The index, the active flags and the controls change during the press; only the positions
        // and alphas need frames.
        Assert.Equal(1, rig.Gallery.current_image);
        Assert.True(rig.Item(1).ActiveSelf);
        Assert.Equal(0f, rig.ImageOf(1).Alpha);
        Assert.True(rig.Prev.ActiveSelf);
        Assert.False(rig.Next.ActiveSelf);

        rig.Fixture.Frames(30);
        // The move's first step ran with the press, so 31 steps of the 60 have been taken.
        var e = Numbers.SmoothStep(0, 1, 31 / 60f);
        // With t = 31/60, about 0.517, the eased share e is about 0.525, so the old picture is
        // 0.525 widths to the left and the new one has 0.475 widths left to go. Both use the same
        // e, which keeps them side by side.
        Assert.Equal(-rig.W * e, rig.Item(0).Transform.LocalPosition.X, 0.01f);
        Assert.Equal(rig.W * (1 - e), rig.Item(1).Transform.LocalPosition.X, 0.01f);
        // The two fades have different lengths: 30 frames take the old picture halfway through a
        // 60-frame fade-out, but the new one only a third of the way through a 90-frame fade-in.
        Assert.Equal(0.5f, rig.ImageOf(0).Alpha, 3);
        Assert.Equal(1 / 3f, rig.ImageOf(1).Alpha, 3);

        RunUntilMovesEnd(rig);
        Assert.Equal(new Vector3(-rig.W, 0, 0), rig.Item(0).Transform.LocalPosition);
        Assert.False(rig.Item(0).ActiveSelf);
        Assert.Equal(Vector3.Zero, rig.Item(1).Transform.LocalPosition);
        Assert.Equal(Vector3.One, rig.Item(1).Transform.LocalScale);
        Assert.True(rig.Item(1).ActiveSelf);

        // On the last picture another press must leave the index alone rather than wrap round or
        // run past the list.
        rig.Gallery.next_image();
        Assert.Equal(1, rig.Gallery.current_image);

        rig.Gallery.prev_image();
        Assert.Equal(0, rig.Gallery.current_image);
        Assert.True(rig.Next.ActiveSelf);
        Assert.False(rig.Prev.ActiveSelf);
        RunUntilMovesEnd(rig);
        // Going back parks the left picture on the right again, so pictures after the current one
        // wait at +W and those before it at -W.
        Assert.Equal(new Vector3(rig.W, 0, 0), rig.Item(1).Transform.LocalPosition);
        Assert.False(rig.Item(1).ActiveSelf);
        Assert.Equal(Vector3.Zero, rig.Item(0).Transform.LocalPosition);
        // The fade-in outlasts the slide: it takes 90 frames against about 61, so alpha reaches 1
        // only after the routines have ended.
        rig.Fixture.Frames(60);
        Assert.Equal(1f, rig.ImageOf(0).Alpha, 5);

        rig.Gallery.prev_image();
        Assert.Equal(0, rig.Gallery.current_image);
        // No routine may start for a press at the first picture; a count above zero would mean a
        // slide to nowhere.
        Assert.Equal(0, rig.Fixture.Runtime.Routines.Count);
    }

    [Fact]
    public void A_slide_shows_the_control_behind_it_and_hides_the_one_ahead_only_at_the_end()
    {
        using var rig = new GalleryRig();
        rig.BuildAndLoad(rig.Serve(3));

        // Next on an inner image leaves the next control as something else set it.
        rig.Next.SetActive(false);
        rig.Gallery.next_image();
        Assert.Equal((true, false), (rig.Prev.ActiveSelf, rig.Next.ActiveSelf));
        // Set on by hand so that the press onto the last picture has something to hide; left off,
        // the check would pass without the gallery doing anything.
        rig.Next.SetActive(true);
        rig.Gallery.next_image();
        Assert.Equal((true, false), (rig.Prev.ActiveSelf, rig.Next.ActiveSelf));

        // Previous away from the last image shows next and leaves previous alone until the first image.
        rig.Prev.SetActive(false);
        rig.Gallery.prev_image();
        Assert.Equal((false, true), (rig.Prev.ActiveSelf, rig.Next.ActiveSelf));
        // Set on again for the same reason: only arrival at index 0 may turn the previous control
        // off.
        rig.Prev.SetActive(true);
        rig.Gallery.prev_image();
        Assert.Equal((false, true), (rig.Prev.ActiveSelf, rig.Next.ActiveSelf));
    }

    [Fact]
    public void A_move_ends_on_the_frame_after_its_progress_passes_one()
    {
        using var rig = new GalleryRig();
        rig.BuildAndLoad(rig.Serve(2));
        rig.Gallery.next_image();
        // The first step ran with the press; sixty-one frame steps of 1/60 s carry t past 1, and the next frame ends it.
        rig.Fixture.Frames(59);
        // The outgoing picture has to stay active while it is still moving, since an inactive one
        // would vanish before it left the screen.
        Assert.True(rig.Item(0).ActiveSelf);
        rig.Fixture.Frames(2);
        // The comparison is exact, without a tolerance, so the end of a move must place the
        // picture on its target and not leave it at the last eased value.
        Assert.Equal(-rig.W, rig.Item(0).Transform.LocalPosition.X);
        Assert.False(rig.Item(0).ActiveSelf);
    }

    [Fact]
    public void A_press_during_a_slide_starts_new_moves_from_the_present_positions()
    {
        using var rig = new GalleryRig();
        rig.BuildAndLoad(rig.Serve(3));
        rig.Gallery.next_image();
        rig.Fixture.Frames(30);
        // Kept before the second press, as the new move has to start from here and not jump back
        // to an end position.
        var halfway = rig.Item(1).Transform.LocalPosition.X;

        rig.Gallery.next_image();
        Assert.Equal(2, rig.Gallery.current_image);
        // Each slide has two moves, one per picture, and a new press does not stop the old ones,
        // so two presses give 4. For a while picture 1 has both a move towards 0 and one towards
        // -W.
        Assert.Equal(4, rig.Fixture.Runtime.Routines.Count);
        rig.Fixture.Frames(1);
        Assert.InRange(rig.Item(1).Transform.LocalPosition.X, -rig.W, halfway);

        RunUntilMovesEnd(rig);
        // The later move must win for picture 1: it ends on the left and inactive although the
        // first slide was bringing it to the middle.
        Assert.Equal(new Vector3(-rig.W, 0, 0), rig.Item(1).Transform.LocalPosition);
        Assert.False(rig.Item(1).ActiveSelf);
        Assert.Equal(Vector3.Zero, rig.Item(2).Transform.LocalPosition);
        Assert.True(rig.Item(2).ActiveSelf);
    }

    /// <summary>
    /// Each row gives a reply and the two flags expected in the log, first for an HTTP error status
    /// and then for a broken connection. A reply that arrives but cannot be used as a picture,
    /// because it is no image or is too large to decode, sets neither flag.
    /// </summary>
    public static TheoryData<string, Reply, string, string> Failures => new()
    {
        { "missing", Reply.WithStatus(404), "True", "False" },
        { "reset", Reply.ConnectionReset(), "False", "True" },
        { "not-a-picture", Reply.Text("<html>sorry</html>", contentType: "image/png"), "False", "False" },
        { "bomb", Reply.Bytes(PictureBomb.Png(8192, 8192), "image/png"), "False", "False" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_first_image_logs_three_lines_and_still_fades_in_with_the_template_picture(string name, Reply reply, string httpFlag, string networkFlag)
    {
        using var rig = new GalleryRig();
        rig.Server.Map("/" + name, reply);
        var address = rig.Server.Url("/" + name);
        rig.BuildAndLoad([address]);

        Assert.Equal(["download erro " + address, httpFlag, networkFlag], rig.Fixture.Log.Errors);
        // Equal counts show that the three error lines are the whole log, with nothing written at
        // another level.
        Assert.Equal(rig.Fixture.Log.Lines.Count, rig.Fixture.Log.Errors.Count);
        // A failure ends the waiting like a success does: the busy sign goes off and the fade
        // runs, but on the picture the template already had.
        Assert.Same(GalleryRig.Placeholder, rig.ImageOf(0).Sprite!.Texture);
        Assert.False(rig.Busy(0).ActiveSelf);
        Assert.True(rig.Item(0).ActiveSelf);
        rig.Fixture.Frames(60);
        Assert.Equal(1f, rig.ImageOf(0).Alpha, 5);
    }

    [Fact]
    public void Pictures_are_decoded_no_larger_than_the_screen_the_gallery_fills()
    {
        using var rig = new GalleryRig();
        rig.Server.Map("/wide.png", Reply.Bytes(GalleryRig.Png(1920, 1080), "image/png"));
        rig.Server.Map("/small.png", Reply.Bytes(GalleryRig.Png(64, 32), "image/png"));
        rig.BuildAndLoad([rig.Server.Url("/wide.png"), rig.Server.Url("/small.png")]);

        var wide = rig.ImageOf(0).Sprite!.Texture;
        // The width decides here: 540/1920 = 0.28125, and 1080 × 0.28125 = 303.75, which rounds to
        // 304. The second picture is already smaller than the screen and must not be enlarged.
        Assert.Equal((540, 304), (wide.Width, wide.Height));
        Assert.Equal((64, 32), (rig.ImageOf(1).Sprite!.Texture.Width, rig.ImageOf(1).Sprite!.Texture.Height));
    }

    [Fact]
    public void A_picture_over_the_budget_of_decoded_pictures_fails_like_any_failed_picture()
    {
        using var rig = new GalleryRig();
        // Room for two of the pictures (100x6 to 102x6, about 2,400 bytes each decoded) and not a third.
        rig.Fixture.Services.With(new PictureBudget(3_000, 5_000));
        var addresses = rig.Serve(3, firstWidth: 100);
        rig.BuildAndLoad(addresses);

        // Which picture fails depends on the order in which the downloads finish, so the test
        // looks for the one left with the placeholder instead of naming an index.
        var failed = Enumerable.Range(0, 3).Where(i => rig.ImageOf(i).Sprite!.Texture == GalleryRig.Placeholder).ToList();
        Assert.Single(failed);
        Assert.Equal(["download erro " + addresses[failed[0]], "False", "False"], rig.Fixture.Log.Errors);
        // The error lines are the same as for any other failure; the actual cause is found only in
        // the debug texts.
        var cause = Assert.Single(rig.Fixture.Log.DebugTexts, t => t.StartsWith($"GET {addresses[failed[0]]} brought no usable body: ", StringComparison.Ordinal));
        Assert.Contains("all pictures may take", cause);
    }

    [Fact]
    public void A_failed_later_image_stays_active_at_alpha_zero_until_slid_to()
    {
        using var rig = new GalleryRig();
        var addresses = rig.Serve(1);
        addresses.Add(rig.Server.Url("/gone"));
        rig.BuildAndLoad(addresses);
        rig.Fixture.Frames(60);

        // Only a successful load deactivates a waiting picture. After a failure it stays active,
        // and alpha 0 is what keeps it from being seen.
        Assert.True(rig.Item(1).ActiveSelf);
        Assert.Equal(0f, rig.ImageOf(1).Alpha);
        Assert.Equal("download erro " + addresses[1], rig.Fixture.Log.Errors[0]);
    }

    [Fact]
    public void An_empty_list_builds_nothing_and_leaves_the_controls_alone()
    {
        using var rig = new GalleryRig();
        // The controls are set opposite to what a build with pictures would set, so an empty build
        // that touched either of them would show.
        rig.Prev.SetActive(true);
        rig.Next.SetActive(false);
        rig.Gallery.build_gallery_LIST([]);
        rig.Fixture.Frames(2);
        // With no pictures both presses must return without reaching into the empty list and leave
        // the index at 0.
        rig.Gallery.next_image();
        rig.Gallery.prev_image();

        Assert.Empty(rig.Gallery.images);
        Assert.Empty(rig.Container.Children);
        Assert.True(rig.Prev.ActiveSelf);
        Assert.False(rig.Next.ActiveSelf);
        Assert.Equal(0, rig.Gallery.current_image);
    }

    [Fact]
    public void A_late_download_follows_the_image_that_is_current_by_then()
    {
        using var rig = new GalleryRig();
        var addresses = rig.Serve(1);
        using var release = new ManualResetEventSlim();
        // The server holds this reply until the test releases it, which fixes the order of events;
        // the ten seconds end the wait if the test stops before the release.
        rig.Server.Map("/late.png", () =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return Reply.Bytes(GalleryRig.Png(30, 6), "image/png");
        });
        addresses.Add(rig.Server.Url("/late.png"));
        rig.Gallery.build_gallery_LIST(addresses);
        rig.Fixture.Until(() => !rig.Busy(0).ActiveSelf);

        rig.Gallery.next_image();
        // Enough for the slide to end, so picture 1 is current and in place while its download is
        // still open.
        rig.Fixture.Frames(62);
        Assert.True(rig.Item(1).ActiveSelf);
        release.Set();
        rig.WaitForDownloads();
        rig.Fixture.Frames(90);

        Assert.Equal(30, rig.ImageOf(1).Sprite!.Texture.Width);
        // A waiting picture would be made inactive on loading. The choice must use the index at
        // the time of arrival, not the one at the time of the request, or the picture on show
        // would disappear.
        Assert.True(rig.Item(1).ActiveSelf);
        Assert.Equal(1f, rig.ImageOf(1).Alpha, 5);
        Assert.False(rig.Item(0).ActiveSelf);
        Assert.Equal(0f, rig.ImageOf(0).Alpha, 5);
    }

    [Fact]
    public void A_first_image_arriving_after_the_user_slid_away_stays_away()
    {
        using var rig = new GalleryRig();
        using var release = new ManualResetEventSlim();
        rig.Server.Map("/late.png", () =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return Reply.Bytes(GalleryRig.Png(30, 6), "image/png");
        });
        var addresses = new List<string> { rig.Server.Url("/late.png") };
        addresses.AddRange(rig.Serve(1));
        rig.Gallery.build_gallery_LIST(addresses);
        // Picture 1 is loaded and picture 0 still held, so the first picture's arrival is sure to
        // fall after the press.
        rig.Fixture.Until(() => !rig.Busy(1).ActiveSelf);

        rig.Gallery.next_image();
        rig.Fixture.Frames(20);
        release.Set();
        rig.WaitForDownloads();
        // The slide out is still running, so the late arrival must not cut it short by making the
        // picture inactive.
        Assert.True(rig.Item(0).ActiveSelf);
        RunUntilMovesEnd(rig);
        rig.Fixture.Frames(60);

        Assert.False(rig.Item(0).ActiveSelf);
        // Loading the first picture normally starts its fade-in; here that must not happen,
        // because it is no longer the current one.
        Assert.Equal(0f, rig.ImageOf(0).Alpha, 5);
        Assert.Equal(new Vector3(-rig.W, 0, 0), rig.Item(0).Transform.LocalPosition);
        Assert.True(rig.Item(1).ActiveSelf);
        Assert.Equal(1f, rig.ImageOf(1).Alpha, 5);
    }

    [Fact]
    public void A_second_build_replaces_the_images_of_the_first()
    {
        using var rig = new GalleryRig();
        rig.BuildAndLoad(rig.Serve(3));
        rig.Gallery.next_image();
        // A copy, so that the old objects can still be examined once the gallery's own list holds
        // the new ones.
        var first = rig.Gallery.images.ToList();

        rig.Server.Map("/other.png", Reply.Bytes(GalleryRig.Png(40, 6), "image/png"));
        // The second build comes while a slide is under way and the index is 1, so it also has to
        // start again from index 0.
        rig.BuildAndLoad([rig.Server.Url("/other.png")]);
        rig.Fixture.Frames(61);

        Assert.All(first, o => Assert.True(o.IsDestroyed));
        Assert.Single(rig.Gallery.images);
        Assert.Single(rig.Container.Children);
        Assert.Equal(1, rig.Gallery.images_count);
        Assert.Equal(0, rig.Gallery.current_image);
        Assert.Equal(40, rig.ImageOf(0).Sprite!.Texture.Width);
        Assert.Equal(Vector3.Zero, rig.Item(0).Transform.LocalPosition);
        Assert.Equal(1f, rig.ImageOf(0).Alpha, 5);
    }

    [Fact]
    public void The_start_hook_builds_from_its_own_addresses_and_empties_its_list()
    {
        using var rig = new GalleryRig();
        rig.Gallery.imagePath = rig.Serve(2).ToArray();
        // A stale entry that must not become a picture: two addresses have to give two images, not
        // three.
        rig.Gallery.imagePathList.Add("left over");
        // The first frame runs the start hook; build_gallery_LIST is not called by the test here.
        rig.Fixture.Tick();

        Assert.Equal(2, rig.Gallery.images.Count);
        Assert.Empty(rig.Gallery.imagePathList);
        Assert.Equal(rig.Fixture.Screen.Width, rig.Gallery.screen_width);
        rig.WaitForDownloads();
        Assert.Equal(11, rig.ImageOf(1).Sprite!.Texture.Width);
    }

    [Fact]
    public void Closing_turns_the_camera_on_restores_portrait_rotation_and_removes_the_canvas_by_the_end_of_the_frame()
    {
        using var rig = new GalleryRig();
        rig.BuildAndLoad(rig.Serve(2));
        // Puts the screen in full rotation first, otherwise the return to portrait below would
        // have nothing to change.
        ScreenRules.ApplyFullAutoRotation(rig.Fixture.Screen);
        // Collected before closing, as the objects that lead to these textures are gone
        // afterwards.
        var pictures = rig.Gallery.images.Select(o => o.GetComponent<Image>()!.Sprite!.Texture).ToList();

        rig.Gallery.destoryGallery();
        Assert.True(rig.Ar.Camera.Enabled);
        Assert.False(ScreenRules.IsFullAutoRotation(rig.Fixture.Screen));
        Assert.True(rig.Fixture.Screen.AutorotateToPortrait && rig.Fixture.Screen.AutorotateToPortraitUpsideDown);
        Assert.Equal(ScreenOrientation.AutoRotation, rig.Fixture.Screen.Orientation);
        // The camera and the rotation change within the call, but the destruction of the canvas
        // and the release of its pictures are complete only once the frame has run.
        rig.Fixture.Tick();

        Assert.True(rig.Canvas.IsDestroyed);
        Assert.DoesNotContain(rig.Canvas, rig.Fixture.Scene.Roots);
        Assert.All(pictures, p => Assert.True(p.IsReleased));
        Assert.Equal(0, rig.Fixture.Runtime.Routines.Count);
    }

    [Fact]
    public void The_pictures_of_a_closed_or_rebuilt_gallery_free_their_pixels()
    {
        using var rig = new GalleryRig();
        rig.BuildAndLoad(rig.Serve(2));
        var first = rig.Gallery.images.Select(o => o.GetComponent<Image>()!.Sprite!.Texture).ToList();
        Assert.All(first, p => Assert.True(p.HoldsNativePixels));

        rig.BuildAndLoad(rig.Serve(3, firstWidth: 20));
        // Replaced pictures give up their memory by the end of a frame, so one has to pass before
        // the check.
        rig.Fixture.Tick();
        Assert.All(first, p => Assert.False(p.HoldsNativePixels));
        var second = rig.Gallery.images.Select(o => o.GetComponent<Image>()!.Sprite!.Texture).ToList();
        Assert.All(second, p => Assert.True(p.HoldsNativePixels));

        rig.Gallery.destoryGallery();
        rig.Fixture.Tick();
        Assert.All(second, p => Assert.False(p.HoldsNativePixels));
    }

    /// <summary>
    /// Waits for slides only. A test that reads a final alpha after this must run further frames,
    /// because a fade-in can still be going on.
    /// </summary>
    private static void RunUntilMovesEnd(GalleryRig rig) => rig.Fixture.Until(() => rig.Fixture.Runtime.Routines.Count == 0);
}
