/*
 * These tests build small 3D scenes in code, run them through AppWindow and check pixels of the
 * saved screenshot. The first compares the drawing with positions that CameraView computes
 * separately, the second loads a text glTF whose buffer is either embedded or named by a path, and
 * the third replaces the camera's background after every frame while watching the texture count.
 * Pixel reads the colours for the first two. Each test writes into its own temporary folder, which
 * Dispose removes.
 */
using PageLife.TestSupport;
using System.Numerics;
using PageLife.Engine;

namespace PageLife.Desktop.Tests;

/// <summary>The world part in the real window: a glTF model and a built-in shape land where their transforms put them.</summary>
[Collection("Window")]
public sealed class WorldWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-world-").FullName;

    public WorldWindowTests() => NeedsDisplay.OrSkip();

    [Fact]
    public void A_model_and_a_cube_are_drawn_through_the_camera_at_their_places()
    {
        var model = new Engine.Model("quad.glb", PageLife.TestSupport.GlbFiles.RedQuad());
        var path = Path.Combine(folder, "world.png");
        var log = new RecordingLog();
        var screen = new DesktopScreen();
        var services = new AppServices { Log = log, Screen = screen };
        var scenes = new SceneList([new CodeSceneSource("World", s =>
        {
            var camera = s.Add(new SceneObject("Camera"));
            // From z 3 the camera looks along -Z at the origin, as the CameraView below assumes.
            camera.Transform.LocalPosition = new Vector3(0, 0, 3);
            camera.AddComponent(new SceneCamera { BackgroundColour = Colour.Black });
            var globe = s.Add(new SceneObject("Model"));
            // The model and the cube stand 0.8 to either side, which leaves the middle of the
            // picture free for the background check.
            globe.Transform.LocalPosition = new Vector3(0.8f, 0, 0);
            globe.Transform.LocalScale = new Vector3(0.5f);
            globe.AddComponent(new ModelRenderer { Model = model });
            var cube = s.Add(new SceneObject("Cube"));
            cube.Transform.LocalPosition = new Vector3(-0.8f, 0, 0);
            cube.Transform.LocalScale = new Vector3(0.5f);
            cube.AddComponent(new Primitive { Colour = new Colour(0, 0, 1) });
        })]);

        var status = new AppWindow(new RunOptions { ScreenshotPath = path, After = 0 }, services, screen) { FrameRateLimit = 0 }.Run(scenes, 0);

        Assert.Equal(0, status);
        // A model that cannot be shown is logged while the run still ends with status 0, so the
        // status alone would not reveal it.
        Assert.Empty(log.Errors);
        var shot = Picture.Load(path);
        // Repeats the scene camera's values by hand, with the default field of view and clip
        // distances written out. A change to the camera above or to those defaults has to be made
        // here too.
        var view = new CameraView(new Vector3(0, 0, 3), -Vector3.UnitZ, Vector3.UnitY, 60, 0.01f, 1000, 540, 960, null, Colour.Black);
        Assert.True(view.TryWorldToScreen(new Vector3(0.8f, 0, 0), out var modelAt));
        // The cube is scaled to 0.5, so its front face is 0.25 nearer to the camera than its
        // centre. Perspective makes that matter: the face's middle appears further from the
        // picture's centre than the cube's own middle would.
        Assert.True(view.TryWorldToScreen(new Vector3(-0.8f, 0, 0.25f), out var cubeAt));
        var red = Pixel(shot, modelAt);
        Assert.True(red.R > 200 && red.G < 40 && red.B < 40, $"the model's middle is {red}");
        var blue = Pixel(shot, cubeAt);
        // The bound for blue is much lower than the one for the model's red, so a face darkened by
        // shading still passes.
        Assert.True(blue.B > 60 && blue.R < 30 && blue.G < 30, $"the cube's front is {blue}");
        Assert.Equal((0, 0, 0), Pixel(shot, new Vector2(270, 480)));
    }

    [Theory]
    [InlineData("embedded", true)]
    [InlineData("on disk", false)]
    public void A_text_gltf_is_loaded_from_its_bytes_and_reads_nothing_from_disk(string buffer, bool drawn)
    {
        var onDisk = Path.Combine(folder, "quad.bin");
        // The file is written in both cases, so the "on disk" model is refused although its buffer
        // exists and could be read.
        File.WriteAllBytes(onDisk, GlbFiles.QuadBuffer());
        var uri = buffer == "embedded" ? "data:application/octet-stream;base64," + Convert.ToBase64String(GlbFiles.QuadBuffer()) : onDisk;
        var model = new Engine.Model("quad.gltf", GlbFiles.RedQuadGltf(uri));
        var path = Path.Combine(folder, "gltf.png");
        var log = new RecordingLog();
        var screen = new DesktopScreen();
        var services = new AppServices { Log = log, Screen = screen };
        // Counted before the run and compared after it, so a temporary model file or folder left
        // behind by loading shows up.
        var temporary = Directory.EnumerateFileSystemEntries(Path.GetTempPath(), "pagelife-model-*").Count();
        var scenes = new SceneList([new CodeSceneSource("World", s =>
        {
            var camera = s.Add(new SceneObject("Camera"));
            camera.Transform.LocalPosition = new Vector3(0, 0, 3);
            camera.AddComponent(new SceneCamera { BackgroundColour = Colour.Black });
            s.Add(new SceneObject("Model")).AddComponent(new ModelRenderer { Model = model });
        })]);

        var status = new AppWindow(new RunOptions { ScreenshotPath = path, After = 0 }, services, screen) { FrameRateLimit = 0 }.Run(scenes, 0);

        // Holds for the refused model too: it costs an error in the log, not the run.
        Assert.Equal(0, status);
        // The model stays at the origin, straight ahead of the camera, so it covers the window's
        // centre if it is drawn at all.
        var middle = Pixel(Picture.Load(path), new Vector2(270, 480));
        Assert.Equal(drawn, middle.R > 200);
        // The whole list is compared: no error for the embedded buffer, and exactly one for the
        // path, naming both the model and the buffer.
        Assert.Equal(drawn ? [] : [$"The model \"quad.gltf\" cannot be shown: buffer 0 is not inside the file (it names \"{onDisk}\")"], log.Errors);
        Assert.Equal(temporary, Directory.EnumerateFileSystemEntries(Path.GetTempPath(), "pagelife-model-*").Count());
    }

    [Fact]
    public void A_new_camera_picture_every_frame_covers_the_window_and_keeps_one_texture()
    {
        var path = Path.Combine(folder, "camera.png");
        var screen = new DesktopScreen();
        var services = new AppServices { Log = new RecordingLog(), Screen = screen };
        // Assigned when the scene is built, which has to happen before AfterFrame first uses it.
        SceneCamera camera = null!;
        var scenes = new SceneList([new CodeSceneSource("Camera", s =>
            camera = (SceneCamera)s.Add(new SceneObject("Camera")).AddComponent(new SceneCamera()))]);
        var counts = new List<int>();
        // A number of frames, not a span of time: a loaded machine draws few frames a second with software GL.
        const int frames = 30;
        AppWindow? window = null;
        window = new AppWindow(new RunOptions { Frames = frames }, services, screen)
        {
            // The screenshot is asked for only while counts holds 29 entries, between the 29th and
            // the 30th AfterFrame. The background set last is then the one for count 29, an odd
            // number, so its green is 100.
            FrameRateLimit = 0,
            ScreenshotWanted = _ => counts.Count == frames - 1 ? path : null,
            AfterFrame = _ =>
            {
                // Counted before the new background is set, so the first entry belongs to a frame
                // without any camera picture.
                counts.Add(window!.TextureCount);
                var shade = (byte)(counts.Count % 2 == 0 ? 200 : 100);
                camera.Background = Picture.Solid(64, 48, new Colour(0, shade / 255f, 0));
            },
        };

        Assert.Equal(0, window.Run(scenes, 0));

        Assert.Equal(frames, counts.Count);
        // The first count is skipped for that reason. From then on a second texture would mean
        // that a replaced picture's texture was kept.
        Assert.All(counts.Skip(1), c => Assert.Equal(1, c));
        var shot = Picture.Load(path);
        // Green of the first and the last pixel: (959 * 540 + 539) * 4 + 1 is the green byte at
        // (539, 959). The picture is 4:3 and the window upright, so one fitted inside it with bars
        // would leave these corners uncovered.
        var corner = (shot.Pixels[1], shot.Pixels[(959 * 540 + 539) * 4 + 1]);
        Assert.True(corner.Item1 >= 90 && corner.Item2 >= 90, $"the camera picture should cover the window, green is {corner}");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Reads the pixel that contains the point, dropping fractions and alpha. Pixels are stored row
    /// by row with four bytes each, so (270, 480) in a 540 px wide shot starts at byte (480 * 540 +
    /// 270) * 4 = 1037880. The point must lie inside the picture: an x beyond the width would read
    /// from another row.
    /// </summary>
    private static (int R, int G, int B) Pixel(Picture shot, Vector2 at)
    {
        var i = ((int)at.Y * shot.Width + (int)at.X) * 4;
        return (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
    }
}
