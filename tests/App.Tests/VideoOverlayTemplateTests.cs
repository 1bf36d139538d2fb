/*
 * Plays the shipped video viewer template against a scripted backend and works its overlay by
 * screen position: seek, pause, logo, then close. The steps run in order on one viewer, each
 * starting from the state the last one left. Frames and seconds are advanced by the fixture.
 */
using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

public sealed class VideoOverlayTemplateTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    /// <summary>
    /// The details arrive a quarter of a second in, so the title is empty after the first tick and
    /// filled after the next half second.
    /// </summary>
    private readonly ScriptedVideoBackend backend = new() { Title = "Film o kolorach", Duration = 6, DetailsAfter = 0.25 };
    private readonly ArSession ar = new(new ScriptedTrackerSource());

    public VideoOverlayTemplateTests() => fixture.Services.With<IVideoBackend>(backend).With(ar);

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void The_video_viewer_reads_plays_its_link_and_works_through_its_overlay()
    {
        var template = TemplateReader.ReadFile("Templates/VideoViewer.template.json", ComponentRegistry.CreateDefault(), AppContext.BaseDirectory);
        SceneObject mainCanvas = null!;
        fixture.Load(scene =>
        {
            var scripts = scene.Add(new SceneObject("_SCRIPTS"));
            scripts.AddComponent<Vuforia_OnOff>();
            mainCanvas = scene.Add(new SceneObject("MainCanvas"));
            // The main canvas starts hidden, and the camera is switched off below, as they are
            // while a video shows; closing must bring both back.
            mainCanvas.SetActive(false);
            scripts.AddComponent<LoadAssetBundle>().Main_canvas = mainCanvas;
        });
        ar.Camera.Enabled = false;
        var viewer = fixture.Scene.Instantiate(template);
        var player = viewer.GetChild(0).GetChild(0).GetComponent<VideoPlayer>()!;
        // Set before the first tick, because the session is opened with this link during it.
        player.Link = "http://127.0.0.1:9/video/film.mp4";
        var title = viewer.GetComponentInChildren<TextMesh>()!;

        fixture.Tick();
        Assert.Equal("http://127.0.0.1:9/video/film.mp4", backend.Sessions.Single().Link);
        Assert.Equal("", title.Value);
        fixture.Seconds(0.5);
        Assert.Equal("Film o kolorach", title.Value);
        Assert.True(viewer.FindDescendant("Panel/PauseIcon")!.ActiveSelf);
        Assert.False(viewer.FindDescendant("Panel/PlayIcon")!.ActiveSelf);

        // The bar runs from x = 74 for 440 pixels, so this presses three quarters along it; 0.75
        // of the 6-second film is the 4.5 seconds expected. Press and release take a tick each,
        // and together they must cause one seek.
        fixture.Tick(InputState.PressAt(new Vector2(74 + 440 * 0.75f, 664)));
        fixture.Tick(InputState.ReleaseAt(new Vector2(74 + 440 * 0.75f, 664)));
        Assert.Equal(4.5, backend.Sessions[0].Seeks.Single(), 3);

        fixture.Click(new Vector2(270, 480));
        fixture.Seconds(0.1);
        Assert.True(player.IsPaused);
        Assert.True(viewer.FindDescendant("Panel/PlayIcon")!.ActiveSelf);

        fixture.Click(new Vector2(476, 912));
        Assert.Equal(["http://127.0.0.1:8080/site/index.html"], fixture.Links.Opened);

        fixture.Click(new Vector2(492, 48));
        // Camera and canvas are back right after the click, while the viewer's removal and the end
        // of its session are checked half a second later.
        Assert.True(ar.Camera.Enabled);
        Assert.True(mainCanvas.ActiveSelf);
        fixture.Seconds(0.5);
        Assert.True(viewer.IsDestroyed);
        Assert.True(backend.Sessions[0].IsDisposed);
        Assert.Empty(fixture.Log.Errors);
    }
}
