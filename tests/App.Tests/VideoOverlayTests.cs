/*
 * Tests the controls laid over a playing video: progress bar, pause icons, title, logo and the
 * picture itself. Each test makes its own VideoOverlayRig, advances its fixture, and reads the
 * seeks or player state that follow. Pointer input goes either through the fixture's ticks, which
 * include the routing to the object hit, or straight to a handler of the bar. Tests that seek
 * first run for a second so that the video's length is known.
 */
using System.Numerics;
using PageLife.Engine;

namespace PageLife.App.Tests;

public sealed class VideoOverlayTests
{
    private static InputState Press(float x, float y = VideoOverlayRig.BarY) => InputState.PressAt(new Vector2(x, y));

    [Fact]
    public void The_icon_follows_the_paused_flag_at_each_fixed_step()
    {
        using var rig = new VideoOverlayRig();
        // One delta of 0.02 is enough for a fixed step, while the two of 0.01 further down only
        // reach one together. That is why the first of them leaves the icons as they were.
        rig.Fixture.Tick(delta: 0.02f);
        Assert.False(rig.Player.IsPaused);
        Assert.True(rig.PauseImage.Owner.ActiveSelf);
        Assert.False(rig.PlayImage.Owner.ActiveSelf);

        rig.Player.Pause();
        rig.Fixture.Tick(delta: 0.01f);
        Assert.True(rig.PauseImage.Owner.ActiveSelf);
        rig.Fixture.Tick(delta: 0.01f);
        Assert.True(rig.PlayImage.Owner.ActiveSelf);
        Assert.False(rig.PauseImage.Owner.ActiveSelf);

        // The icons are set wrong by hand while the paused flag stays the same. The next step must
        // put them right, so updating them only when the flag changes would fail here.
        rig.PauseImage.Owner.SetActive(true);
        rig.PlayImage.Owner.SetActive(false);
        rig.Fixture.Tick(delta: 0.02f);
        Assert.True(rig.PlayImage.Owner.ActiveSelf);
        Assert.False(rig.PauseImage.Owner.ActiveSelf);

        rig.Player.Play();
        rig.Fixture.Tick(delta: 0.02f);
        Assert.True(rig.PauseImage.Owner.ActiveSelf);
        Assert.False(rig.PlayImage.Owner.ActiveSelf);
    }

    /// <summary>
    /// The fraction is (x - 70) / 400, so x 170 gives 0.25; x 20 and x 530 lie beyond the ends and
    /// clamp to 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(VideoOverlayRig.BarLeft, 0.0)]
    [InlineData(VideoOverlayRig.BarRight, 1.0)]
    [InlineData(170f, 0.25)]
    [InlineData(270f, 0.5)]
    [InlineData(20f, 0.0)]
    [InlineData(530f, 1.0)]
    public void A_drag_seeks_to_the_pointer_fraction_of_the_bar_clamped_to_its_ends(float x, double fraction)
    {
        using var rig = new VideoOverlayRig();
        rig.Fixture.Seconds(1);
        // Calls the handler without the router; the bar is on a screen canvas, so no camera is
        // needed.
        rig.Bar.OnDrag(new PointerEvent(new Vector2(x, VideoOverlayRig.BarY), null));
        Assert.Equal(fraction * 10, Assert.Single(rig.Session.Seeks), 4);
    }

    [Fact]
    public void A_press_and_drag_on_the_bar_seek_through_the_pointer_router()
    {
        using var rig = new VideoOverlayRig();
        rig.Fixture.Seconds(1);
        rig.Fixture.Tick(Press(270));
        // The pointer is now 40 units below the bar's middle, outside its height of 20, yet the
        // drag must go on: (370 - 70) / 400 of 10 seconds is 7.5.
        rig.Fixture.Tick(InputState.HoldAt(new Vector2(370, VideoOverlayRig.BarY + 40)));
        rig.Fixture.Tick(InputState.HoldAt(new Vector2(10, VideoOverlayRig.BarY)));
        rig.Fixture.Tick(InputState.ReleaseAt(new Vector2(10, VideoOverlayRig.BarY)));

        // Three seeks for press and two moves, so the release adds none. The flag below shows that
        // the press did not also reach the picture and pause it.
        Assert.Equal([5.0, 7.5, 0.0], rig.Session.Seeks.Select(s => Math.Round(s, 4)));
        Assert.False(rig.Player.IsPaused);
    }

    [Fact]
    public void A_bar_of_no_width_seeks_to_the_start()
    {
        // With no width the pointer's fraction has no divisor; the expected result is a seek to 0,
        // not an invalid time.
        using var rig = new VideoOverlayRig(barWidth: 0);
        rig.Fixture.Seconds(1);
        rig.Bar.OnPointerDown(new PointerEvent(new Vector2(300, VideoOverlayRig.BarY), null));
        Assert.Equal([0.0], rig.Session.Seeks);
    }

    [Fact]
    public void A_press_that_cannot_reach_the_bar_plane_seeks_nothing()
    {
        using var rig = new VideoOverlayRig();
        rig.Fixture.Seconds(1);
        // Climbs from Bar over Panel to VideoViewer, which holds the canvas. In world space the
        // bar must find the pointer through the event's camera.
        rig.Player.ProgressBar!.Owner.Parent!.Parent!.GetComponent<Canvas>()!.WorldSpace = true;

        rig.Bar.OnPointerDown(new PointerEvent(new Vector2(270, VideoOverlayRig.BarY), new EdgeOnCamera()));
        // The first camera gives a ray that never meets the bar, this one gives no ray; neither
        // may end in a seek to some default position.
        rig.Bar.OnPointerDown(new PointerEvent(new Vector2(270, VideoOverlayRig.BarY), new BlindCamera()));

        Assert.Empty(rig.Session.Seeks);
    }

    [Fact]
    public void A_seek_before_the_length_is_known_does_nothing()
    {
        using var rig = new VideoOverlayRig();
        // One tick opens the session but stays far below the 0.5 s after which the length arrives.
        rig.Fixture.Tick();
        rig.Bar.OnPointerDown(new PointerEvent(new Vector2(270, VideoOverlayRig.BarY), null));
        Assert.Empty(rig.Session.Seeks);
    }

    [Fact]
    public void The_title_is_empty_before_the_details_load_and_the_video_title_after()
    {
        using var rig = new VideoOverlayRig();
        // The rig does not bind this event itself, so the title's update on loading has to be
        // wired here.
        rig.Player.OnDetailsLoaded.Add(rig.TitleLoader.SetVideoTitle);
        rig.Title.Value = "placeholder";
        rig.Fixture.Tick();
        // Called by hand before the details exist, it must replace the placeholder with an empty
        // text.
        rig.TitleLoader.SetVideoTitle();
        Assert.Equal("", rig.Title.Value);

        rig.Fixture.Seconds(0.5);
        Assert.Equal("Żubry w Puszczy", rig.Title.Value);
        Assert.Equal("Żubry w Puszczy", rig.Player.Title);
    }

    [Fact]
    public void Pressing_the_logo_opens_its_link_whatever_the_page()
    {
        using var rig = new VideoOverlayRig("https://videos.example/watch?v=other");
        rig.Fixture.Tick();
        rig.Fixture.Tick(Press(270 - 220, 480 - 430));
        rig.Fixture.Tick(InputState.ReleaseAt(new Vector2(50, 50)));
        Assert.Equal(["https://videos.example/channel/pagelife"], rig.Fixture.Links.Opened);
        // The logo lies over the picture, so its press must not toggle pause as well.
        Assert.False(rig.Player.IsPaused);
    }

    [Fact]
    public void A_press_on_the_picture_toggles_pause_and_the_frames_stop_while_paused()
    {
        using var rig = new VideoOverlayRig();
        rig.Fixture.Seconds(1);
        var screen = rig.Player.Owner.GetComponent<Image>()!;
        Assert.NotNull(screen.Sprite);

        // This point is on the picture, clear of the bar at y 780, the logo and the screen's
        // middle.
        rig.Fixture.Tick(Press(270, 300));
        rig.Fixture.Tick(InputState.ReleaseAt(new Vector2(270, 300)));
        Assert.True(rig.Player.IsPaused);
        var still = screen.Sprite;
        var at = rig.Player.Position;
        rig.Fixture.Seconds(1);
        Assert.Same(still, screen.Sprite);
        Assert.Equal(at, rig.Player.Position);

        // The press alone resumes playback; no release has been sent when the flag is checked.
        rig.Fixture.Tick(Press(270, 300));
        Assert.False(rig.Player.IsPaused);
        rig.Fixture.Seconds(0.5);
        Assert.NotSame(still, screen.Sprite);
        // The frame shown during the pause must give up its texture once a newer one replaces it,
        // or textures would pile up during playback.
        Assert.True(still!.Texture.IsReleased);
    }

    [Fact]
    public void The_end_of_the_video_shows_the_play_icon()
    {
        using var rig = new VideoOverlayRig();
        // The rig's video lasts 10 seconds, so this runs past its end.
        rig.Fixture.Seconds(11);
        Assert.Equal(VideoStatus.Ended, rig.Player.Status);
        Assert.True(rig.Player.IsPaused);
        Assert.True(rig.PlayImage.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void A_link_that_cannot_be_played_says_so_on_screen_and_in_the_log(string link)
    {
        using var rig = new VideoOverlayRig(link);
        var status = rig.Player.Owner.Parent!.AddChild(new SceneObject("Status")).AddComponent<Text>();
        // Set before the first tick, so the text is in place when the player refuses the link.
        rig.Player.StatusText = status;
        rig.Fixture.Frames(3);

        Assert.Equal(VideoStatus.Failed, rig.Player.Status);
        Assert.Equal(rig.Player.ErrorMessage, status.Value);
        // Three frames have run, yet the log may hold just one error: the failure is not reported
        // anew in each frame.
        Assert.StartsWith($"Video \"{link}\" cannot be played: Only http and https links", Assert.Single(rig.Fixture.Log.Errors));
    }

    [Fact]
    public void Closing_the_viewer_ends_its_session()
    {
        using var rig = new VideoOverlayRig();
        rig.Fixture.Tick();
        // The viewer is the only root the rig adds, so index 0 is safe to use; the session is
        // checked after the next tick.
        rig.Fixture.Scene.Destroy(rig.Fixture.Scene.Roots[0]);
        rig.Fixture.Tick();
        Assert.True(rig.Session.IsDisposed);
    }

    /// <summary>
    /// Its ray runs along x at z 5, parallel to the plane of the unrotated bar, and so never
    /// crosses it.
    /// </summary>
    private sealed class EdgeOnCamera : ICameraView
    {
        public bool TryScreenPointToRay(Vector2 screenPosition, out Vector3 origin, out Vector3 direction)
        {
            origin = new Vector3(0, 0, 5);
            direction = Vector3.UnitX;
            return true;
        }
    }

    /// <summary>
    /// Reports that the screen point gives no ray; the zero vectors only satisfy the out
    /// parameters.
    /// </summary>
    private sealed class BlindCamera : ICameraView
    {
        public bool TryScreenPointToRay(Vector2 screenPosition, out Vector3 origin, out Vector3 direction)
        {
            origin = direction = default;
            return false;
        }
    }
}
