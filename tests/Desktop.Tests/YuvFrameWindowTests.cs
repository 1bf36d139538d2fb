using PageLife.TestSupport;
using System.Diagnostics;
using System.Numerics;
using PageLife.Engine;

namespace PageLife.Desktop.Tests;

/// <summary>
/// Video frames drawn from their YUV 4:2:0 planes under Xvfb: the colours on screen are those ffmpeg converted the
/// planes from, for standard and high definition colours, across each block and up to the frame's edges.
/// </summary>
[Collection("Window")]
public sealed class YuvFrameWindowTests : IDisposable
{
    private const int Block = 32;
    private const int Columns = 3;
    private const int Scale = 2;
    private const int Margin = 8;
    private static readonly (byte R, byte G, byte B)[] Colours = [(220, 30, 30), (30, 200, 60), (40, 60, 210), (128, 128, 128), (250, 230, 20), (10, 10, 10)];

    private readonly string folder = ShotFolder.Create("pagelife-yuv-");

    public YuvFrameWindowTests() => NeedsDisplay.OrSkip();

    // Two more rows make half the height odd: the second chroma plane then starts in the middle of a texture row.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void A_frames_planes_draw_the_colours_they_were_made_from(bool bt709, int extraRows)
    {
        // Two rows of three colour blocks (the last one taller by the extra rows), drawn twice as large (the window
        // is at least 100 pixels each way).
        var (width, height) = (Block * Columns, Block * Colours.Length / Columns + extraRows);
        var shot = Shoot(Picture.Yuv420(width, height, Planes(width, height, bt709), bt709: bt709), $"yuv-{bt709}.png", world: false);

        for (var i = 0; i < Colours.Length; i++)
        {
            var (column, row) = (i % Columns, i / Columns);
            var (middleX, middleY) = (column * Block * Scale + Block, row * Block * Scale + Block);
            // The middle of the block, and its point nearest the frame's edges (its top or bottom edge, and its left or
            // right edge for a corner block), where a wrong clamp would bring in the chroma rows or another side's
            // pixels; the blocks' borders with each other are left to the filtering.
            var edgeX = column == 0 ? 0 : column == Columns - 1 ? Block * Columns * Scale - 1 : middleX;
            var edgeY = row == 0 ? 0 : height * Scale - 1;
            foreach (var (x, y) in new[] { (middleX, middleY), (edgeX, edgeY) })
            {
                var at = (y * shot.Width + x) * 4;
                var seen = (shot.Pixels[at], shot.Pixels[at + 1], shot.Pixels[at + 2]);
                Assert.True(Near(seen, Colours[i]), $"block {i} at ({x}, {y}): {seen} for {Colours[i]} (BT.709: {bt709})");
            }
        }
    }

    // A frame at its own size, as the video viewer shows one (ffmpeg scales it to the size on screen): each pixel is
    // its luma with the chroma blended from the four samples around it, those at the edges held, converted with the
    // frame's matrix. Planes of noise show a chroma row or column read from the wrong place; half the height is odd.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_at_its_own_size_shows_each_pixel_as_its_planes_make_it(bool bt709)
    {
        var (width, height) = (120, 102);
        var random = new Random(7);
        var planes = new byte[width * height * 3 / 2];
        random.NextBytes(planes);
        for (var i = 0; i < planes.Length; i++)
            planes[i] = (byte)(i < width * height ? 16 + planes[i] % 220 : 16 + planes[i] % 225);
        var shot = Shoot(Picture.Yuv420(width, height, planes, bt709: bt709), $"noise-{bt709}.png", world: false, scale: 1);

        var exact = 0;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var wanted = Converted(planes, width, height, x, y, bt709);
                var at = (y * shot.Width + x) * 4;
                var off = Math.Max(Math.Abs(shot.Pixels[at] - wanted.R), Math.Max(Math.Abs(shot.Pixels[at + 1] - wanted.G), Math.Abs(shot.Pixels[at + 2] - wanted.B)));
                Assert.True(off <= 1, $"at ({x}, {y}): ({shot.Pixels[at]}, {shot.Pixels[at + 1]}, {shot.Pixels[at + 2]}) for {wanted}");
                exact += off == 0 ? 1 : 0;
            }
        // A step off only where floating point rounds the other way at a half.
        Assert.True(exact >= width * height * 99 / 100, $"{exact} of {width * height} pixels exact");
    }

    [Fact]
    public void A_frame_on_a_canvas_in_the_world_draws_as_the_same_colours_in_RGBA_do()
    {
        var (width, height) = (Block * Columns, Block * Colours.Length / Columns);
        var frame = Shoot(Picture.Yuv420(width, height, Planes(width, height, bt709: false)), "world-yuv.png", world: true);
        var rgba = Shoot(new Picture(width, height, Rgba(width, height)), "world-rgba.png", world: true);

        // Wherever the RGBA picture shows a block's inside (the same colour all around, beyond where chroma shared by
        // 2x2 pixels blends across a border), the frame shows that colour.
        var compared = 0;
        for (var y = Margin; y < rgba.Height - Margin; y++)
            for (var x = Margin; x < rgba.Width - Margin; x++)
            {
                if (!InsideABlock(rgba, x, y))
                    continue;
                compared++;
                var at = (y * rgba.Width + x) * 4;
                var (seen, wanted) = ((frame.Pixels[at], frame.Pixels[at + 1], frame.Pixels[at + 2]), (rgba.Pixels[at], rgba.Pixels[at + 1], rgba.Pixels[at + 2]));
                Assert.True(Near(seen, wanted), $"at ({x}, {y}): {seen} where the RGBA picture shows {wanted}");
            }
        Assert.True(compared > rgba.Width * rgba.Height / 3, $"only {compared} pixels inside blocks");
    }

    private static bool InsideABlock(Picture shot, int x, int y)
    {
        var at = (y * shot.Width + x) * 4;
        for (var dy = -Margin; dy <= Margin; dy++)
            for (var dx = -Margin; dx <= Margin; dx++)
            {
                var other = ((y + dy) * shot.Width + x + dx) * 4;
                if (shot.Pixels[other] != shot.Pixels[at] || shot.Pixels[other + 1] != shot.Pixels[at + 1] || shot.Pixels[other + 2] != shot.Pixels[at + 2])
                    return false;
            }
        return true;
    }

    /// <inheritdoc />
    public void Dispose() => ShotFolder.Delete(folder);

    // The picture drawn twice as large as it is, filling a window: on a screen canvas, or on a canvas in the world
    // that a camera sees straight on.
    private Picture Shoot(Picture picture, string name, bool world, int scale = Scale)
    {
        var path = Path.Combine(folder, name);
        var options = new RunOptions { Width = picture.Width * scale, Height = picture.Height * scale, ScreenshotPath = path, After = 0.2 };
        var screen = new DesktopScreen(options.Width, options.Height, new RecordingLog());
        var services = new AppServices { Log = new RecordingLog(), Screen = screen };
        var scenes = new SceneList([new CodeSceneSource("Frame", scene =>
        {
            if (world)
                BuildWorld(scene, picture);
            else
                Build(scene, picture, options.Width, options.Height);
        })]);
        Assert.Equal(0, new AppWindow(options, services, screen, new ScriptedInput([])) { FrameRateLimit = 0 }.Run(scenes, 0));
        return Picture.Load(path);
    }

    private static void BuildWorld(Scene scene, Picture frame)
    {
        // A canvas of the frame's size at 1 cm a pixel, seen by a 60 degree camera from where it just fills the view.
        var canvas = new SceneObject("Page");
        canvas.AddComponent(new Canvas { WorldSpace = true });
        canvas.AddComponent(new UiRect { Size = new Vector2(frame.Width, frame.Height) });
        canvas.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        canvas.Transform.LocalScale = new Vector3(0.01f);
        scene.Add(canvas);
        var o = canvas.AddChild(new SceneObject("Frame"));
        o.AddComponent(new UiRect { Stretch = true });
        o.AddComponent(new PageLife.Engine.Image { Sprite = Sprite.Whole(frame) });
        var camera = new SceneObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0, -frame.Height * 0.01f / 2 / MathF.Tan(MathF.PI / 6), 0);
        camera.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        camera.AddComponent(new SceneCamera { FieldOfView = 60 });
        scene.Add(camera);
    }

    private static byte[] Rgba(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = ColourAt(x, y);
                var at = (y * width + x) * 4;
                (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = (r, g, b, 255);
            }
        return pixels;
    }

    private static void Build(Scene scene, Picture frame, int width, int height)
    {
        var canvas = scene.Add(new SceneObject("Canvas"));
        canvas.AddComponent(new Canvas { ReferenceWidth = width, ReferenceHeight = height });
        canvas.AddComponent(new UiRect { Stretch = true });
        var o = canvas.AddChild(new SceneObject("Frame"));
        o.AddComponent(new UiRect { Size = new Vector2(width, height), Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f) });
        o.AddComponent(new PageLife.Engine.Image { Sprite = Sprite.Whole(frame) });
    }

    // The conversion in floating point, as the frame's texels give it: limited-range luma and chroma, chroma sited
    // between each 2x2 block of luma.
    private static (int R, int G, int B) Converted(byte[] planes, int width, int height, int x, int y, bool bt709)
    {
        var (half, halfRows) = (width / 2, height / 2);
        float Chroma(int plane, float px, float py)
        {
            var (cx, cy) = (Math.Clamp(px, 0, half - 1), Math.Clamp(py, 0, halfRows - 1));
            var (x0, y0) = ((int)MathF.Floor(cx), (int)MathF.Floor(cy));
            var (fx, fy) = (cx - x0, cy - y0);
            float At(int i, int j) => planes[width * height + plane * half * halfRows + Math.Min(j, halfRows - 1) * half + Math.Min(i, half - 1)] / 255f;
            var top = At(x0, y0) + fx * (At(x0 + 1, y0) - At(x0, y0));
            var bottom = At(x0, y0 + 1) + fx * (At(x0 + 1, y0 + 1) - At(x0, y0 + 1));
            return (top + fy * (bottom - top) - 128f / 255f) * (255f / 224f);
        }
        var l = (planes[y * width + x] / 255f - 16f / 255f) * (255f / 219f);
        var (sx, sy) = ((x + 0.5f) * 0.5f - 0.5f, (y + 0.5f) * 0.5f - 0.5f);
        var (u, v) = (Chroma(0, sx, sy), Chroma(1, sx, sy));
        var (r, g, b) = bt709
            ? (l + 1.5748f * v, l - 0.187324f * u - 0.468124f * v, l + 1.8556f * u)
            : (l + 1.402f * v, l - 0.344136f * u - 0.714136f * v, l + 1.772f * u);
        static int Byte(float c) => (int)MathF.Round(Math.Clamp(c, 0, 1) * 255);
        return (Byte(r), Byte(g), Byte(b));
    }

    private static (byte R, byte G, byte B) ColourAt(int x, int y) =>
        Colours[Math.Min(y / Block, Colours.Length / Columns - 1) * Columns + x / Block];

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;

    // ffmpeg converts the colour blocks to limited-range planes with the colours' matrix, as it does for a video.
    private static byte[] Planes(int width, int height, bool bt709)
    {
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = ColourAt(x, y);
                var at = (y * width + x) * 3;
                (rgb[at], rgb[at + 1], rgb[at + 2]) = (r, g, b);
            }
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        string[] arguments =
        [
            "-nostdin", "-hide_banner", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", $"{width}x{height}", "-i", "pipe:0",
            "-vf", $"scale=out_color_matrix={(bt709 ? "bt709" : "bt601")}:out_range=tv", "-pix_fmt", "yuv420p", "-f", "rawvideo", "pipe:1",
        ];
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var error = p.StandardError.ReadToEndAsync();
        p.StandardInput.BaseStream.Write(rgb);
        p.StandardInput.Close();
        copy.Wait();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, error.Result);
        return output.ToArray();
    }
}
