/*
 * Drives a VideoPlayer through whole frames of a RuntimeFixture against a ScriptedVideoBackend,
 * and checks its position, its sessions, what is drawn and what is logged. A test that plays
 * registers the backend with the fixture's services first, then loads a scene with the player
 * beside an Image, then advances time with Tick or Seconds. The backend lists its sessions in the
 * order they were opened, so a test can read there what the player asked for.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class MediaPlayerTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly ScriptedVideoBackend backend = new() { Duration = 5, DetailsAfter = 0 };

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The player is captured inside the scene callback, which has to run before the result is
    /// read. The tick gives the player its first frame. A backend must be registered before this
    /// call.
    /// </summary>
    private VideoPlayer Open(string link)
    {
        VideoPlayer player = null!;
        fixture.Load(scene =>
        {
            var o = scene.Add(new SceneObject("Player"));
            o.AddComponent<Image>();
            player = (VideoPlayer)o.AddComponent(new VideoPlayer { Link = link });
        });
        fixture.Tick();
        return player;
    }

    [Fact]
    public void A_hidden_player_holds_its_place_and_goes_on_when_shown_again()
    {
        fixture.Services.With<IVideoBackend>(backend);
        var player = Open("https://videos.example/a.mp4");
        fixture.Seconds(1);
        player.Owner.SetActive(false);
        var at = player.Position;
        fixture.Seconds(1);
        // Position stands still while the owner is inactive, yet IsPaused stays false: being
        // hidden is kept apart from being paused.
        Assert.Equal(at, player.Position);
        Assert.False(player.IsPaused);

        player.Owner.SetActive(true);
        fixture.Seconds(1);
        // Only the shown second counts; had the hidden one counted too, this would be at + 2.
        Assert.Equal(at + 1, player.Position, 3);
    }

    [Fact]
    public void A_playing_video_changes_what_is_drawn_only_when_its_next_frame_arrives_and_its_bar_keeps_up()
    {
        fixture.Services.With<IVideoBackend>(backend);
        SceneObject fill = null!;
        fixture.Load(scene =>
        {
            var canvas = scene.Add(new SceneObject("Canvas"));
            canvas.AddComponent(new Canvas());
            var o = canvas.AddChild(new SceneObject("Player"));
            o.AddComponent(new UiRect { Size = new System.Numerics.Vector2(100, 50) });
            o.AddComponent<Image>();
            fill = canvas.AddChild(new SceneObject("Fill"));
            fill.AddComponent(new UiRect { Size = new System.Numerics.Vector2(100, 5) });
            fill.AddComponent<Image>();
            o.AddComponent(new VideoPlayer { Link = "https://videos.example/a.mp4", ProgressFill = fill });
        });
        // 10 frames a second of video, 60 frames a second of the app: one frame in six brings a picture.
        fixture.Seconds(0.5);
        var changed = new List<bool>();
        for (var i = 0; i < 60; i++)
        {
            fixture.Tick();
            changed.Add(fixture.Runtime.DrawList.Changed);
        }
        // 60 ticks make one second, in which about 10 pictures arrive; the range allows one either
        // way for where the count begins.
        Assert.InRange(changed.Count(c => c), 9, 11);
        // After about 1.5 of 5 seconds the bar's X scale is near 0.3, compared to one decimal.
        Assert.Equal(fixture.Scene.FindActive("Canvas")!.FindDescendant("Player")!.GetComponent<VideoPlayer>()!.Position / backend.Duration,
            fill.Transform.LocalScale.X, 1);
    }

    [Fact]
    public void A_new_link_closes_the_old_session_and_opens_the_new_one()
    {
        fixture.Services.With<IVideoBackend>(backend);
        var player = Open("https://videos.example/a.mp4");
        player.Link = "https://videos.example/b.mp4";

        // Setting Link acts at once: no frame passes before the old session is disposed and the
        // second one is open.
        Assert.True(backend.Sessions[0].IsDisposed);
        Assert.Equal("https://videos.example/b.mp4", backend.Sessions[1].Link);
        fixture.Seconds(0.5);
        Assert.Equal(0.5, player.Position, 3);
    }

    [Fact]
    public void Without_a_video_backend_the_player_says_which_service_is_missing()
    {
        // No backend is registered here, and the lack shows as a logged error, not as an exception
        // out of Load or Tick.
        Open("https://videos.example/a.mp4");
        Assert.Contains(fixture.Log.Errors, e => e.Contains("No IVideoBackend service is registered."));
    }

    /// <summary>
    /// The expected size is the 540x304 rectangle times the canvas scale, rounded. At 960x540 the
    /// scale is 540 / 960 = 0.5625, so 540 gives 303.75, then 304, and 304 gives 171.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 304)]
    [InlineData(1080, 1920, 1080, 608)] // a screen twice the canvas's reference size shows the picture twice as large
    [InlineData(960, 540, 304, 171)] // landscape: the canvas is scaled to fit the height
    public void The_backend_is_told_the_size_in_screen_pixels_the_picture_is_shown_at(int screenWidth, int screenHeight, int width, int height)
    {
        fixture.Screen.Width = screenWidth;
        fixture.Screen.Height = screenHeight;
        fixture.Services.With<IVideoBackend>(backend);
        fixture.Load(scene =>
        {
            var viewer = scene.Add(new SceneObject("Viewer"));
            viewer.AddComponent<Canvas>();
            var o = viewer.AddChild(new SceneObject("Player"));
            o.AddComponent(new UiRect { Size = new System.Numerics.Vector2(540, 304) });
            o.AddComponent<Image>();
            o.AddComponent(new VideoPlayer { Link = "https://videos.example/a.mp4" });
        });
        fixture.Tick();
        Assert.Equal((width, height), backend.Sessions[0].ShownAt);
    }
}
