using PageLife.Engine;
using PageLife.TestSupport;
using static PageLife.Desktop.Tests.ScreenshotPixels;
using Image = PageLife.Engine.Image;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The built-in shapes are made and drawn once ahead, between the frames of the first scene, so that the first 3D
/// view finds their shader ready: none of that drawing ever reaches the screen.
/// </summary>
[Collection("Window")]
public sealed class ShapesAheadWindowTests : IDisposable
{
    private static readonly Colour Ground = new(0.2f, 0.6f, 0.3f);

    private readonly string folder = ShotFolder.Create("pagelife-shapes-ahead-");

    public ShapesAheadWindowTests() => NeedsDisplay.OrSkip();

    [Theory]
    [InlineData("a world with nothing in it", true)]
    [InlineData("a screen canvas only", false)]
    public void The_shapes_drawn_ahead_never_show(string screen, bool world)
    {
        var path = Path.Combine(folder, "ahead.png");
        var frames = 0;
        var log = new RecordingLog();
        var desktop = new DesktopScreen(540, 960, log);
        var services = new AppServices { Log = log, Screen = desktop };
        var scenes = new SceneList([new CodeSceneSource("Flat", s =>
        {
            if (world)
            {
                s.Add(new SceneObject("Camera")).AddComponent(new SceneCamera { BackgroundColour = Ground });
                return;
            }
            var canvas = s.Add(new SceneObject("Canvas"));
            canvas.AddComponent(new Canvas());
            canvas.AddComponent(new UiRect { Stretch = true });
            var swatch = canvas.AddChild(new SceneObject("Swatch"));
            swatch.AddComponent(new UiRect { Stretch = true });
            swatch.AddComponent(new Image { Colour = Ground });
        })]);
        // Well past the frames that make the shapes ahead and draw them (from the 30th on, one piece a frame).
        var window = new AppWindow(new RunOptions { Frames = 60 }, services, desktop, new ScriptedInput([]))
        {
            AfterFrame = _ => frames++,
            ScreenshotWanted = _ => frames == 50 ? path : null,
        };

        Assert.Equal(0, window.Run(scenes, 0));

        Assert.Empty(log.Errors);
        var shot = Picture.Load(path);
        Assert.True(Count(shot, 0, 0, shot.Width, shot.Height, (r, g, b) => Math.Abs(g - 153) > 8 || Math.Abs(r - 51) > 8) == 0, $"{screen}: not all {Ground}");
        AssertColour(Ground, shot, shot.Width / 2, shot.Height / 2);
    }

    public void Dispose() => ShotFolder.Delete(folder);
}
