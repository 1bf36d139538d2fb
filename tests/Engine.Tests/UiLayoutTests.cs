/*
 * Checks where UI rectangles end up, both in canvas units and in screen pixels. Each test builds a
 * small tree with UiScenes inside RuntimeFixture.Load, then reads the outcome from the overlay
 * draw list, UiLayout.TryPlace or UiRect.TryScreenPointToLocal. The expected numbers rest on a
 * 540x960 reference canvas with its origin in the centre and y pointing up, while screen pixels
 * count down from the top left.
 */
using System.Numerics;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// The scale is the smaller of width/540 and height/960, so neither side is cut off: 960x540
    /// gives min(1.78, 0.5625) = 0.5625, and 540x1200 stays at 1 because the width limits it.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(1080, 1920, 2f)]
    [InlineData(540, 1200, 1f)]
    [InlineData(960, 540, 0.5625f)]
    public void A_screen_canvas_keeps_the_whole_reference_screen_in_view(int width, int height, float scale)
    {
        using var f = new RuntimeFixture();
        f.Screen.Width = width;
        f.Screen.Height = height;
        Image image = null!;
        f.Load(s =>
        {
            var canvas = UiScenes.ScreenCanvas(s);
            // 200x60 at 40 units above the bottom edge, centred.
            var o = UiScenes.Rect(canvas, "Bottom", new Vector2(200, 60), new Vector2(0, 40), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
            image = (Image)o.AddComponent(new Image());
        });
        f.Tick();

        var sprite = Assert.Single(f.Runtime.DrawList.Overlay.OfType<SpriteCommand>());
        Assert.Equal(200 * scale, sprite.Destination.Width, 3);
        Assert.Equal(60 * scale, sprite.Destination.Height, 3);
        Assert.Equal(width / 2f - 100 * scale, sprite.Destination.X, 3);
        // Screen y runs downwards, so the top edge is the offset plus the height away from the
        // bottom: at 1080x1920 that is 1920 - 100 * 2 = 1720.
        Assert.Equal(height - (40 + 60) * scale, sprite.Destination.Y, 3);
    }

    [Fact]
    public void Anchors_pivots_stretch_and_nesting_place_rectangles_like_the_authoring_guide_says()
    {
        using var f = new RuntimeFixture();
        SceneObject corner = null!, inner = null!, full = null!;
        f.Load(s =>
        {
            var canvas = UiScenes.ScreenCanvas(s);
            corner = UiScenes.Rect(canvas, "Close", new Vector2(50, 50), new Vector2(-20, -20), new Vector2(1, 1), new Vector2(1, 1));
            inner = UiScenes.Rect(corner, "Inner", new Vector2(10, 10), new Vector2(5, 0), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            // The backdrop gets no UiRect, and is still expected to cover the whole canvas.
            full = canvas.AddChild(new SceneObject("Backdrop"));
        });

        Assert.True(UiLayout.TryPlace(corner, out var c));
        var (bl, _, tr, _) = c.Corners();
        // The canvas's top right corner is (270, 480); 20 units inwards and then 50 of size put
        // the bottom left at (200, 410).
        Assert.Equal(new Vector3(270 - 70, 480 - 70, 0), bl);
        Assert.Equal(new Vector3(270 - 20, 480 - 20, 0), tr);
        Assert.True(UiLayout.TryPlace(inner, out var i));
        // The anchor is the middle of the parent's left edge, (200, 435); 5 to the right and half
        // the height of 10 down gives (205, 430).
        Assert.Equal(new Vector3(200 + 5, 410 + 20, 0), i.Corners().BottomLeft);
        Assert.True(UiLayout.TryPlace(full, out var b));
        Assert.Equal(new RectangleF(-270, -480, 540, 960), b.Rect);
    }

    [Fact]
    public void A_point_maps_into_a_rectangle_on_screen_and_on_a_world_canvas_and_not_where_the_plane_cannot_be_reached()
    {
        using var f = new RuntimeFixture();
        UiRect onScreen = null!, inWorld = null!;
        SceneCamera camera = null!;
        f.Load(s =>
        {
            var canvas = UiScenes.ScreenCanvas(s);
            onScreen = UiScenes.Rect(canvas, "Bar", new Vector2(400, 20), Vector2.Zero).GetComponent<UiRect>()!;
            var world = new SceneObject("World");
            world.AddComponent(new Canvas { WorldSpace = true });
            world.AddComponent(new UiRect { Size = new Vector2(2, 1) });
            s.Add(world);
            inWorld = world.GetComponent<UiRect>()!;
            camera = UiScenes.Camera(s, new Vector3(0, 0, 5), Vector3.Zero);
        });

        Assert.True(onScreen.TryScreenPointToLocal(new Vector2(70, 480), null, out var local));
        Assert.Equal(new Vector2(-200, 0), local);
        Assert.Equal(-200, onScreen.LocalRect.X);
        Assert.True(inWorld.TryScreenPointToLocal(new Vector2(270, 480), camera, out var centre));
        Assert.Equal(0, centre.X, 4);
        Assert.Equal(0, centre.Y, 4);

        // Turned half round, the camera looks away from the canvas, so its ray cannot meet the
        // plane.
        camera.Owner.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Assert.False(inWorld.TryScreenPointToLocal(new Vector2(270, 480), camera, out _));
    }

    [Fact]
    public void A_slider_places_its_handle_and_fill_at_the_value()
    {
        using var f = new RuntimeFixture();
        Slider slider = null!;
        f.Load(s => slider = UiScenes.Slider(UiScenes.ScreenCanvas(s), 0.5f));
        f.Tick();

        Assert.True(UiLayout.TryPlace(slider.Handle, out var handle));
        // A value of 0.5 is three quarters of the way from -1 to 1, so the handle's centre is at
        // -200 + 0.75 * 400 = 100, half its width of 40 from its left edge.
        Assert.Equal(100, handle.Corners().BottomLeft.X + 20, 3);
        Assert.True(UiLayout.TryPlace(slider.Fill, out var fill));
        // The fill is 0.75 * 400 = 300 wide, and its Rect is measured from its own central pivot,
        // hence -150.
        Assert.Equal(new RectangleF(-150, -20, 300, 40), fill.Rect);
    }
}
