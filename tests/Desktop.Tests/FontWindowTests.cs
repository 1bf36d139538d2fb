/*
 * Tests the window's text drawing in two ways. The first test opens a bare Raylib window and asks
 * FontAtlas directly which file holds a letter, how wide a text is and how a title is broken into
 * lines. The second runs AppWindow on a scene made by Build, with one letter in each cell, and
 * takes a screenshot. Mask turns each cell into lit and dark pixels, and Differ compares the masks
 * to show that the shapes are distinct.
 */
using PageLife.TestSupport;
using System.Numerics;
using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The window's fonts under Xvfb: letters beyond the app's first set are built when drawn, letters the app's font lacks
/// come from a font fontconfig finds, and a letter no font holds is a box, never another letter.
/// </summary>
[Collection("Window")]
public sealed class FontWindowTests : IDisposable
{
    private const int Cell = 120;
    /// <summary>
    /// The last private-use code point of Unicode, to which the standard assigns no character.
    /// </summary>
    private const string NoFontHasIt = "\U0010FFFD";
    /// <summary>
    /// The order matters: index 0 is the "?" that the others are compared with, and index 3 is the
    /// letter expected to be drawn as a box.
    /// </summary>
    private static readonly string[] Letters = ["?", "✓", "中", NoFontHasIt, "ż"];

    private readonly string folder = ShotFolder.Create("pagelife-font-");

    public FontWindowTests() => NeedsDisplay.OrSkip();

    [Fact]
    public void Letters_are_found_in_the_apps_font_then_through_fontconfig_and_none_is_taken_for_another()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(64, 64, "fonts");
        try
        {
            // The font loads its textures into the open window's graphics context. Being declared
            // inside the try, it is disposed before the finally block closes that window.
            using var font = FontAtlas.Load();
            Assert.Equal(FontAtlas.DefaultPath, font.FileFor('✓'));
            Assert.Equal(FontAtlas.DefaultPath, font.FileFor('ł'));
            var chinese = font.FileFor('中');
            Assert.NotNull(chinese);
            Assert.NotEqual(FontAtlas.DefaultPath, chinese);
            Assert.False(font.CanDraw(0x10FFFD));
            // A letter that cannot be drawn still takes up width, since a box stands in its place.
            Assert.True(font.Measure(NoFontHasIt, 64) > 0);

            var title = "Bardzo długi tytuł filmu o kolorach, który nie mieści się w dwóch wierszach nad obrazem filmu";
            var lines = font.Lines(title, 28, 500, maxLines: 2);
            Assert.Equal(2, lines.Count);
            // The title needs more than two lines, so the second is cut and ends in an ellipsis,
            // while the first remains an unchanged beginning of the title.
            Assert.EndsWith("…", lines[1]);
            Assert.All(lines, l => Assert.True(font.Measure(l, 28) <= 500, l));
            Assert.StartsWith(lines[0], title);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [Fact]
    public void Each_letter_draws_its_own_shape_and_a_letter_no_font_holds_is_an_empty_box()
    {
        var path = Path.Combine(folder, "letters.png");
        // Five cells of 120 make a window of 600 x 120.
        var options = new RunOptions { Width = Cell * Letters.Length, Height = Cell, ScreenshotPath = path, After = 0.2 };
        var screen = new DesktopScreen(options.Width, options.Height, new RecordingLog());
        var services = new AppServices { Log = new RecordingLog(), Screen = screen };
        var scenes = new SceneList([new CodeSceneSource("Letters", Build)]);
        Assert.Equal(0, new AppWindow(options, services, screen, new ScriptedInput([])) { FrameRateLimit = 0 }.Run(scenes, 0));

        var shot = Picture.Load(path);
        var masks = Enumerable.Range(0, Letters.Length).Select(i => Mask(shot, i)).ToArray();
        // This also guards the box check below, which takes the first lit row and column and would
        // throw on an empty mask.
        Assert.All(masks, m => Assert.True(m.Count(lit => lit) > 60, "every letter leaves a mark"));
        for (var i = 1; i < Letters.Length; i++)
            Assert.True(Differ(masks[0], masks[i]) > 150, $"\"{Letters[i]}\" is not drawn as \"?\"");
        // The box: lit along its left edge, dark in its middle.
        var box = masks[3];
        // The lit rows and columns give the box's bounds, and the middle is halfway between the
        // first and last: columns 40 to 80 give 60.
        var rows = Enumerable.Range(0, Cell).Where(y => Enumerable.Range(0, Cell).Any(x => box[y * Cell + x])).ToList();
        var columns = Enumerable.Range(0, Cell).Where(x => rows.Any(y => box[y * Cell + x])).ToList();
        var (middleX, middleY) = ((columns[0] + columns[^1]) / 2, (rows[0] + rows[^1]) / 2);
        Assert.False(box[middleY * Cell + middleX], "the box is hollow");
        // Looks one pixel inside the leftmost lit column, where more than 80% of the box's rows
        // must be lit.
        Assert.True(rows.Count(y => box[y * Cell + columns[0] + 1]) > rows.Count * 0.8, "the box's left edge runs its height");
    }

    /// <inheritdoc />
    public void Dispose() => ShotFolder.Delete(folder);

    // Each letter white on black in a cell of its own, as large as the cell allows.
    private static void Build(Scene scene)
    {
        var canvas = scene.Add(new SceneObject("Canvas"));
        // The reference size equals the window size, so one canvas unit is one pixel and the cells
        // fall where Mask reads them.
        canvas.AddComponent(new Canvas { ReferenceWidth = Cell * Letters.Length, ReferenceHeight = Cell });
        canvas.AddComponent(new UiRect { Stretch = true });
        canvas.AddComponent(new PageLife.Engine.Image { Colour = Colour.Black });
        for (var i = 0; i < Letters.Length; i++)
        {
            var cell = canvas.AddChild(new SceneObject($"Cell{i}"));
            cell.Transform.LocalPosition = new Vector3(i * Cell, 0, 0);
            // Anchor and pivot are both at the middle of the left edge, so cell i covers x from i
            // * 120 up to the next cell.
            cell.AddComponent(new UiRect { Size = new Vector2(Cell, Cell), Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f) });
            cell.AddComponent(new Text { Value = Letters[i], FontSize = 90, Colour = Colour.White });
        }
    }

    private static bool[] Mask(Picture shot, int cell)
    {
        var mask = new bool[Cell * Cell];
        for (var y = 0; y < Cell; y++)
            for (var x = 0; x < Cell; x++)
            {
                // Cells lie side by side, so the cell's offset is added to x: in a picture 600
                // wide, cell 2 at (5, 10) is pixel 10 * 600 + 240 + 5 = 6245, at byte 24980.
                var i = (y * shot.Width + cell * Cell + x) * 4;
                // A pixel is lit when all three colours are above half, so the faint edges of
                // smoothed letters count as dark.
                mask[y * Cell + x] = shot.Pixels[i] > 128 && shot.Pixels[i + 1] > 128 && shot.Pixels[i + 2] > 128;
            }
        return mask;
    }

    private static int Differ(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);
}
