using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;
using static PageLife.Desktop.Tests.ScreenshotPixels;
using Image = PageLife.Engine.Image;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The paced window draws a frame only when it would look different: a still screen is run every frame but drawn
/// now and then, a changing one every frame, and a screenshot always shows the window as it is.
/// </summary>
[Collection("Window")]
public sealed class UnchangedFrameWindowTests : IDisposable
{
    private static readonly Colour Before = new(0.9f, 0.1f, 0.1f);
    private static readonly Colour After = new(0.1f, 0.2f, 0.9f);

    private readonly string folder = ShotFolder.Create("pagelife-unchanged-");
    private Image? swatch;

    public UnchangedFrameWindowTests() => NeedsDisplay.OrSkip();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_still_screen_is_drawn_now_and_then_and_a_moving_one_every_frame(bool moving)
    {
        const int frames = 60;
        var ran = 0;
        var (window, scenes) = Window(new RunOptions { Frames = frames }, moving ? 1 : 0, _ => ran++);

        Assert.Equal(0, window.Run(scenes, 0));

        Assert.Equal(frames, ran);
        if (moving)
            Assert.Equal(frames, window.FramesDrawn);
        else
            // The first frame, those that make the shapes ahead, and one every quarter of a second: 60 frames last one.
            Assert.InRange(window.FramesDrawn, 1, 12);
    }

    [Fact]
    public void A_screenshot_asked_for_on_a_frame_that_changed_nothing_shows_the_last_change()
    {
        var path = Path.Combine(folder, "still.png");
        var frame = 0;
        var (window, scenes) = Window(new RunOptions { Frames = 40 }, speed: 0, _ =>
        {
            if (++frame == 5)
                swatch!.Colour = After;
        }, _ => frame == 30 ? path : null);

        Assert.Equal(0, window.Run(scenes, 0));

        Assert.True(window.FramesDrawn < 30, $"{window.FramesDrawn} of 40 frames drawn");
        AssertColour(After, Picture.Load(path), 100, 100);
    }

    public void Dispose() => ShotFolder.Delete(folder);

    private (AppWindow Window, SceneList Scenes) Window(RunOptions options, float speed, Action<Runtime> afterFrame, Func<Runtime, string?>? screenshot = null)
    {
        var screen = new DesktopScreen(options.Width, options.Height, new RecordingLog());
        var services = new AppServices { Log = new RecordingLog(), Screen = screen };
        var scenes = new SceneList([new CodeSceneSource("Still", scene =>
        {
            var canvas = scene.Add(new SceneObject("Canvas"));
            canvas.AddComponent(new Canvas());
            canvas.AddComponent(new UiRect { Stretch = true });
            var o = canvas.AddChild(new SceneObject("Swatch"));
            o.AddComponent(new UiRect { Stretch = true });
            swatch = (Image)o.AddComponent(new Image { Colour = Before });
            var card = canvas.AddChild(new SceneObject("Card"));
            card.AddComponent(new UiRect { Size = new Vector2(40, 40) });
            card.AddComponent(new Image { Colour = Colour.White });
            card.AddComponent(new Slide { Speed = speed });
        })]);
        var window = new AppWindow(options, services, screen, new ScriptedInput([])) { AfterFrame = afterFrame, ScreenshotWanted = screenshot };
        return (window, scenes);
    }

    /// <summary>Moves its object sideways a little every frame while its speed is not 0.</summary>
    public sealed class Slide : Component
    {
        public float Speed { get; set; }

        protected override void OnUpdate()
        {
            if (Speed != 0)
                Owner.Transform.LocalPosition += new Vector3(Speed, 0, 0);
        }
    }
}
