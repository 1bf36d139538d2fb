/*
 * Builds a scene with a VideoPlayer, its progress bar, icons, title and logo, so that tests can
 * drive them with pointer input and a scripted video. The constructor registers the backend and
 * loads the scene but does not tick, which lets a test change the player before it starts. After
 * the first ticks the tests read the seeks and the state through Session, Player and the image
 * properties.
 */
using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

/// <summary>
/// A video viewer with its overlay on a 540x960 screen canvas, on the in-process video backend. The progress bar is
/// 400 units wide and centred 300 units below the middle: on screen it spans x 70..470 at y 780.
/// </summary>
internal sealed class VideoOverlayRig : IDisposable
{
    /// <summary>
    /// Taken from the layout around the screen's middle (270, 480): 270 - 200 = 70, 270 + 200 = 470
    /// and 480 + 300 = 780, as local y points up and screen y down. The two ends hold only for the
    /// default bar width.
    /// </summary>
    public const float BarLeft = 70, BarRight = 470, BarY = 780;

    public VideoOverlayRig(string link = "https://videos.example/watch?v=1", float barWidth = 400)
    {
        Fixture.Services.With<IVideoBackend>(Backend);
        Backend.Title = "Żubry w Puszczy";
        Backend.Duration = 10;
        // Title and length are unknown for the first half second, so tests that seek run the
        // fixture for a second first.
        Backend.DetailsAfter = 0.5;
        Fixture.Load(scene =>
        {
            var viewer = scene.Add(new SceneObject("VideoViewer"));
            viewer.AddComponent<Canvas>();
            var panel = viewer.AddChild(new SceneObject("Panel"));
            var playerObject = panel.AddChild(new SceneObject("Player"));
            playerObject.AddComponent(new UiRect { Stretch = true, Size = Vector2.Zero });
            playerObject.AddComponent<Image>();
            Player = (VideoPlayer)playerObject.AddComponent(new VideoPlayer { Link = link });
            var bar = panel.AddChild(new SceneObject("Bar"));
            bar.Transform.LocalPosition = new Vector3(0, -300, 0);
            Player.ProgressBar = (UiRect)bar.AddComponent(new UiRect { Size = new Vector2(barWidth, 20) });
            bar.AddComponent<Image>();
            bar.AddComponent<VideoProgressBar>().player = Player;
            PlayImage = panel.AddChild(new SceneObject("PlayIcon")).AddComponent<Image>();
            PauseImage = panel.AddChild(new SceneObject("PauseIcon")).AddComponent<Image>();
            // Both icons lie over the middle of the picture and would otherwise take presses meant
            // for the player.
            PlayImage.RaycastTarget = PauseImage.RaycastTarget = false;
            var icon = panel.AddComponent<PauseIcon>();
            icon.p = Player;
            icon.playImage = PlayImage;
            icon.pauseImage = PauseImage;
            Title = viewer.AddChild(new SceneObject("Title")).AddComponent<TextMesh>();
            // Child 1 is the Title object added just above, after Panel; another child put before
            // it would break this lookup.
            var title = viewer.GetChild(1).AddComponent<LoadVideoTitleToText>();
            title.textMesh = Title;
            title.player = Player;
            var logo = panel.AddChild(new SceneObject("Logo"));
            // On screen the logo's centre is at (270 - 220, 480 - 430) = (50, 50), where the logo
            // test releases the pointer.
            logo.Transform.LocalPosition = new Vector3(-220, 430, 0);
            logo.AddComponent(new UiRect { Size = new Vector2(80, 80) });
            logo.AddComponent<Image>();
            logo.AddComponent<YoutubeLogo>().youtubeurl = "https://videos.example/channel/pagelife";
        });
    }

    public RuntimeFixture Fixture { get; } = new();

    public ScriptedVideoBackend Backend { get; } = new();

    public VideoPlayer Player { get; private set; } = null!;

    public Image PlayImage { get; private set; } = null!;

    public Image PauseImage { get; private set; } = null!;

    public TextMesh Title { get; private set; } = null!;

    /// <summary>
    /// The latest session; this throws until the player has opened one, so tick the fixture first.
    /// </summary>
    public ScriptedVideoSession Session => Backend.Sessions[^1];

    public VideoProgressBar Bar => Player.ProgressBar!.Owner.GetComponent<VideoProgressBar>()!;

    public LoadVideoTitleToText TitleLoader => Title.Owner.GetComponent<LoadVideoTitleToText>()!;

    public void Dispose() => Fixture.Dispose();
}
