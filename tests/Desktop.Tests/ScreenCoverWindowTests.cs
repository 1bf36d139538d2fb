/*
 * Runs a small scene in a real AppWindow and judges the result by its screenshots and its texture
 * count. Scenes builds a green card in the world and a canvas over it, and hands the backdrop to a
 * callback so that a test can keep it and switch it on and off. Window builds the app window
 * around that, with hooks called as frames go by. One test compares two finished screenshots, and
 * the other follows a timeline counted in frames. Each test has its own folder for pictures, and
 * the "Window" collection keeps its test classes from running in parallel with each other.
 */
using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;
using Image = PageLife.Engine.Image;

namespace PageLife.Desktop.Tests;

/// <summary>
/// A plain opaque backdrop over the whole screen (a viewer's panel) starts the frame: what is under it is not drawn,
/// the pixels on screen are those of drawing everything, and what it hides keeps its textures for when it goes.
/// </summary>
[Collection("Window")]
public sealed class ScreenCoverWindowTests : IDisposable
{
    /// <summary>
    /// The window and the canvas reference share this size, so one canvas unit is one pixel and the
    /// sizes below can be checked as pixel counts.
    /// </summary>
    private const int Width = 200;
    private const int Height = 160;
    private static readonly Colour Backdrop = new(0.1f, 0.15f, 0.2f);

    private readonly string folder = ShotFolder.Create("pagelife-cover-");

    public ScreenCoverWindowTests() => NeedsDisplay.OrSkip();

    [Fact]
    public void A_backdrop_over_the_whole_screen_draws_the_pixels_that_a_backdrop_in_two_halves_does()
    {
        // The halves are the reference: neither fills the screen alone, so that run must draw
        // everything, the hidden card and corner included.
        var whole = Shoot(halves: false);
        var halves = Shoot(halves: true);

        // Pixels are four bytes each, and the fourth, alpha, is left out of the comparison. The
        // match must be exact, without the tolerance of 6 that AssertColour allows.
        var differing = 0;
        for (var i = 0; i < whole.Pixels.Length; i += 4)
            if (whole.Pixels[i] != halves.Pixels[i] || whole.Pixels[i + 1] != halves.Pixels[i + 1] || whole.Pixels[i + 2] != halves.Pixels[i + 2])
                differing++;
        Assert.Equal(0, differing);
        // What is on the backdrop shows, what is under it does not.
        ScreenshotPixels.AssertColour((250, 20, 20), whole, Width / 2, Height / 2);
        // The green card fills the view behind this point, so a missing backdrop would show as
        // green.
        ScreenshotPixels.AssertColour(Backdrop, whole, 5, 5);
    }

    [Fact]
    public void What_the_backdrop_hides_keeps_its_textures_and_shows_again_in_the_frame_it_goes()
    {
        // The timeline: the panel is off at first, comes on at frame 5, and goes at frame 340
        // after 335 frames of cover. Both texture counts are taken while the panel is up, so its
        // own textures are in both and only a loss or gain under it can make them differ.
        var path = Path.Combine(folder, "uncovered.png");
        SceneObject? panel = null;
        int? before = null, covered = null;
        var frame = 0;
        // Declared before it is built, because the callback handed to the helper reads it.
        AppWindow? window = null;
        window = Window(new RunOptions { Width = Width, Height = Height, Frames = 360 }, runtime =>
        {
            // The screenshot hook reads this same counter. It asks for the picture while the count
            // is still 340, which gives the first frame drawn without the panel.
            frame++;
            if (frame == 5)
                panel!.SetActive(true);
            if (frame == 10)
                before = window!.TextureCount;
            // Longer than a texture not drawn stays (300 frames).
            if (frame == 340)
            {
                covered = window!.TextureCount;
                panel!.SetActive(false);
            }
        }, _ => frame == 340 ? path : null);

        Assert.Equal(0, window.Run(Scenes(halves: false, p =>
        {
            // This runs while the scene is being built, so the backdrop is already off in the
            // first frame.
            panel = p;
            p.SetActive(false);
        }), 0));

        Assert.Equal(before, covered);
        var shot = Picture.Load(path);
        ScreenshotPixels.AssertColour((20, 200, 40), shot, Width / 2, Height / 2);
        // The corner picture is 40x40 units and must come out as exactly 1600 pixels of its own
        // colour, unscaled and with no blended edge.
        Assert.Equal(40 * 40, ScreenshotPixels.Count(shot, 0, 0, Width, Height, (r, g, b) => (r, g, b) == (30, 40, 230)));
    }

    public void Dispose() => ShotFolder.Delete(folder);

    private Picture Shoot(bool halves)
    {
        // The flag is part of the file name, so the two runs of one test do not overwrite each
        // other's picture.
        var path = Path.Combine(folder, $"cover-{halves}.png");
        var window = Window(new RunOptions { Width = Width, Height = Height, ScreenshotPath = path, After = 0.1 }, _ => { }, null);
        Assert.Equal(0, window.Run(Scenes(halves, _ => { }), 0));
        return Picture.Load(path);
    }

    private static AppWindow Window(RunOptions options, Action<Runtime> afterFrame, Func<Runtime, string?>? screenshot)
    {
        // The services and the window must be given the same screen object. The empty input script
        // yields InputState.None in each frame, so the pictures depend on the scene alone.
        var screen = new DesktopScreen(options.Width, options.Height, new RecordingLog());
        var services = new AppServices { Log = new RecordingLog(), Screen = screen };
        return new AppWindow(options, services, screen, new ScriptedInput([])) { AfterFrame = afterFrame, ScreenshotWanted = screenshot, FrameRateLimit = 0 };
    }

    // A camera's world (a card with a picture) and a screen canvas: a picture in one corner, the backdrop (whole, or
    // as two halves side by side, which cover nothing alone), and on it a picture and a line of text.
    private static SceneList Scenes(bool halves, Action<SceneObject> panel) => new([new CodeSceneSource("Covered", scene =>
    {
        var card = new SceneObject("Card");
        card.AddComponent(new Canvas { WorldSpace = true });
        card.AddComponent(new UiRect { Size = new Vector2(Width, Height) });
        card.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        // At 0.01 the card's 200x160 units become 2 by 1.6 in the world.
        card.Transform.LocalScale = new Vector3(0.01f);
        scene.Add(card);
        card.AddChild(new SceneObject("Green")).AddComponent(new UiRect { Stretch = true, Size = Vector2.Zero });
        card.Children[0].AddComponent(new Image { Sprite = Sprite.Whole(Plain(Width, Height, 20, 200, 40)) });
        var camera = new SceneObject("Camera");
        // The distance at which a 60 degree view just takes in the card's height: half of 1.6 is
        // 0.8, divided by the tangent of 30 degrees gives about 1.39. The card has the window's
        // proportions, so it fills the width too.
        camera.Transform.LocalPosition = new Vector3(0, -Height * 0.01f / 2 / MathF.Tan(MathF.PI / 6), 0);
        camera.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        camera.AddComponent(new SceneCamera { FieldOfView = 60 });
        scene.Add(camera);

        var canvas = scene.Add(new SceneObject("Canvas"));
        canvas.AddComponent(new Canvas { ReferenceWidth = Width, ReferenceHeight = Height });
        canvas.AddComponent(new UiRect { Stretch = true, Size = Vector2.Zero });
        var corner = canvas.AddChild(new SceneObject("Corner"));
        corner.AddComponent(new UiRect { Size = new Vector2(40, 40), Anchor = new Vector2(1, 0), Pivot = new Vector2(1, 0) });
        corner.AddComponent(new Image { Sprite = Sprite.Whole(Plain(40, 40, 30, 40, 230)) });
        var backdrop = canvas.AddChild(new SceneObject("Backdrop"));
        backdrop.AddComponent(new UiRect { Stretch = true, Size = Vector2.Zero });
        if (halves)
        {
            foreach (var (name, x) in new[] { ("Left", 0f), ("Right", 1f) })
            {
                var half = backdrop.AddChild(new SceneObject(name));
                // Each half is 100 wide and pinned to its own side by an equal anchor and pivot,
                // so the two meet at x = 100 with no gap for the card to show through.
                half.AddComponent(new UiRect { Size = new Vector2(Width / 2, Height), Anchor = new Vector2(x, 0.5f), Pivot = new Vector2(x, 0.5f) });
                half.AddComponent(new Image { Colour = Backdrop });
            }
        }
        else
        {
            backdrop.AddComponent(new Image { Colour = Backdrop });
        }
        // Handed over before its other children are added. The red picture and the words are
        // children of the backdrop, so they come and go with it.
        panel(backdrop);
        var red = backdrop.AddChild(new SceneObject("Red"));
        red.AddComponent(new UiRect { Size = new Vector2(60, 40) });
        red.AddComponent(new Image { Sprite = Sprite.Whole(Plain(60, 40, 250, 20, 20)) });
        var words = backdrop.AddChild(new SceneObject("Words"));
        words.Transform.LocalPosition = new Vector3(0, -50, 0);
        words.AddComponent(new UiRect { Size = new Vector2(180, 30) });
        words.AddComponent(new Text { Value = "On the backdrop", Colour = Colour.White, FontSize = 20 });
    })]);

    private static Picture Plain(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        return new Picture(width, height, pixels);
    }
}
