/*
 * Checks how a canvas with TurnWithWindow picks its scale and size, and where its objects land
 * when the window goes from portrait to landscape. The first test asks Canvas directly for a range
 * of window sizes. The second loads the authored scene, ticks once per window shape and reads the
 * rectangles back from the draw list's overlay in screen pixels, or from UiLayout in canvas units
 * for the strip, which draws nothing.
 */
using System.Numerics;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

/// <summary>A canvas that turns its reference screen with the window, and the landscape rectangles its objects take.</summary>
public class UiLandscapeTests
{
    /// <summary>
    /// Each drawn object has a text or colour of its own, by which Box finds it. Close has no
    /// LandscapeRect, to show that it keeps its own rectangle and merely follows its parent.
    /// </summary>
    private const string Scene = """
        { "name": "Turned", "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas", "TurnWithWindow": true } ],
          "children": [
            { "name": "Title", "position": [0, -90, 0], "components": [
                { "type": "UiRect", "Anchor": [0.5, 1], "Size": [520, 80] },
                { "type": "LandscapeRect", "Anchor": [0.25, 0.5], "Position": [0, 40], "Size": [400, 80] },
                { "type": "Text", "Value": "Tytuł", "FontSize": 54 } ] },
            { "name": "Panel", "position": [0, 30, 0], "components": [
                { "type": "UiRect", "Size": [460, 600] },
                { "type": "LandscapeRect", "Size": [700, 400] },
                { "type": "Image", "Colour": "#FFFFFF" } ],
              "children": [ { "name": "Close", "position": [0, 40, 0], "components": [
                { "type": "UiRect", "Anchor": [0.5, 0], "Size": [240, 64] },
                { "type": "Image", "Colour": "#7A1F1F" } ] } ] },
            { "name": "Strip", "components": [
                { "type": "UiRect", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "Size": [0, 90] },
                { "type": "LandscapeRect", "AnchorMin": [0, 0], "AnchorMax": [0, 1], "Pivot": [0, 0.5], "Size": [200, 0] } ] }
          ] } ] }
        """;

    /// <summary>
    /// The scale is the smaller of the two ratios to the reference screen, 960x540 if the window is
    /// wider than high and 540x960 otherwise. 1024x768 gives 1024 / 960, not 768 / 540; a square
    /// 800x800 counts as portrait and gives 800 / 960.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(360, 640, 2f / 3)]
    [InlineData(960, 540, 1f)]
    [InlineData(1280, 720, 4f / 3)]
    [InlineData(1920, 1080, 2f)]
    [InlineData(1024, 768, 1024f / 960)]
    [InlineData(800, 800, 800f / 960)]
    public void A_turning_canvas_matches_the_shorter_side_and_keeps_the_turned_reference_screen_in_view(int width, int height, float scale)
    {
        // The canvas that does not turn shrinks a landscape window's letters to the longer side.
        Assert.Equal(0.5625f, new Canvas().ScaleFor(960, 540), 4);
        var canvas = new Canvas { TurnWithWindow = true };
        Assert.Equal(scale, canvas.ScaleFor(width, height), 4);
        var size = canvas.SizeFor(width, height);
        var reference = width > height ? new Vector2(960, 540) : new Vector2(540, 960);
        // Neither side may be smaller than the reference, and one must match it, or the scale
        // would be needlessly small. 1024x768 gives 960x720: the width matches and the height has
        // room to spare.
        Assert.True(size.X >= reference.X - 0.01f && size.Y >= reference.Y - 0.01f, $"{size} holds {reference}");
        Assert.True(MathF.Abs(size.X - reference.X) < 0.01f || MathF.Abs(size.Y - reference.Y) < 0.01f, $"{size} fits {reference}");
    }

    [Fact]
    public void Objects_take_their_landscape_rectangles_in_a_landscape_window_and_their_own_in_a_portrait_one()
    {
        using var f = new RuntimeFixture();
        f.LoadAuthored(Scene);

        f.Tick();
        // Positions count upwards from the anchor, screen rectangles downwards from the top. The
        // title's centre is 90 below the top middle, at (270, 90); less half of 520x80 that gives
        // (10, 50).
        Assert.Equal(new RectangleF(10, 50, 520, 80), Box(f, "Tytuł"));
        Assert.Equal(new RectangleF(40, 150, 460, 600), Box(f, "#FFFFFF"));
        Assert.Equal(new RectangleF(150, 678, 240, 64), Box(f, "#7A1F1F"));
        Assert.Equal(54, f.Runtime.DrawList.Overlay.OfType<TextCommand>().Single().FontSize, 3);

        f.Screen.Width = 1920;
        f.Screen.Height = 1080;
        f.Tick();
        // 960x540 canvas units at two pixels each; the panel keeps its portrait position, its button its own rectangle.
        Assert.Equal(new RectangleF(2 * 40, 2 * 190, 2 * 400, 2 * 80), Box(f, "Tytuł"));
        // The landscape panel gives no position, so the 30 upwards from portrait still holds: its
        // centre is (480, 240), less half of 700x400 is (130, 40). The button sits 40 above the
        // panel's lower edge at 440, so its top is 400 - 32 = 368.
        Assert.Equal(new RectangleF(2 * 130, 2 * 40, 2 * 700, 2 * 400), Box(f, "#FFFFFF"));
        Assert.Equal(new RectangleF(2 * 360, 2 * 368, 2 * 240, 2 * 64), Box(f, "#7A1F1F"));
        Assert.Equal(108, f.Runtime.DrawList.Overlay.OfType<TextCommand>().Single().FontSize, 3);
        Assert.True(UiLayout.TryPlace(f.Find("/Canvas/Strip"), out var strip));
        // Canvas units with the origin in the middle: the strip starts at the left edge, -480, and
        // its zero height is stretched by the anchors to the full 540.
        Assert.Equal(new RectangleF(-480, -270, 200, 540), Offset(strip.Rect, strip.Matrix));
    }

    /// <summary>
    /// A name starting with # is looked up as a sprite's tint, anything else as a text. Single
    /// fails the test if there is no match or more than one, so texts and colours must stay unique
    /// in the scene. Rounding to two decimals lets rectangles be compared exactly.
    /// </summary>
    private static RectangleF Box(RuntimeFixture f, string what)
    {
        var overlay = f.Runtime.DrawList.Overlay;
        var found = what.StartsWith('#')
            ? overlay.OfType<SpriteCommand>().Single(s => s.Tint == (Colour.TryParseHex(what, out var c) ? c : default)).Destination
            : overlay.OfType<TextCommand>().Single(t => t.Text == what).Destination;
        return new RectangleF(MathF.Round(found.X, 2), MathF.Round(found.Y, 2), MathF.Round(found.Width, 2), MathF.Round(found.Height, 2));
    }

    /// <summary>
    /// Moves the rectangle by the matrix's translation only; a rotation or scale in the matrix
    /// would not show in the result.
    /// </summary>
    private static RectangleF Offset(RectangleF rect, Matrix4x4 matrix) =>
        new(rect.X + matrix.M41, rect.Y + matrix.M42, rect.Width, rect.Height);
}
