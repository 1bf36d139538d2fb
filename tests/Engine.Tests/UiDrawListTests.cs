/*
 * Tests what the runtime puts into its draw list after a frame: World holds quads, 3D text, shapes
 * and models placed in space, and Overlay holds screen canvases in the order they are painted.
 * Each test loads a small scene into its own runtime, ticks it so that the list is made, and
 * checks the commands against positions worked out by hand. Screen positions assume 540 by 960
 * with y pointing down, while UI offsets have y pointing up. The last test instead follows who
 * releases a picture.
 */
using System.Numerics;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public class UiDrawListTests
{
    [Fact]
    public void A_quad_turned_a_quarter_about_x_and_scaled_down_under_a_parent_lies_flat_on_the_parent_plane_in_perspective()
    {
        using var f = new RuntimeFixture();
        f.Load(s =>
        {
            var page = s.Add(new SceneObject("Page"));
            page.Transform.LocalPosition = new Vector3(0.2f, 0.5f, -1f);
            var card = new SceneObject("Card");
            card.AddComponent(new Quad { Size = new Vector2(100, 60) });
            page.AddChild(card);
            card.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            card.Transform.LocalScale = new Vector3(0.009f);
            // Looking at the page's plane from its -y side, slanted.
            UiScenes.Camera(s, new Vector3(0.2f, -0.5f, -0.2f), new Vector3(50, 0, 0));
        });
        f.Tick();

        var quad = Assert.Single(f.Runtime.DrawList.World.OfType<QuadCommand>());
        // A quarter turn about x carries the card's y axis onto z, so the corners share the
        // parent's height of 0.5.
        foreach (var corner in new[] { quad.BottomLeft, quad.BottomRight, quad.TopRight, quad.TopLeft })
            Assert.Equal(0.5f, corner.Y, 5);
        // 100 * 0.009 = 0.9 wide and 60 * 0.009 = 0.54 high.
        Assert.Equal(0.9f, Vector3.Distance(quad.BottomLeft, quad.BottomRight), 4);
        Assert.Equal(0.54f, Vector3.Distance(quad.BottomLeft, quad.TopLeft), 4);
        // The card's top edge lies along the parent's +z, towards this camera; its bottom edge is farther and shows shorter.
        Assert.Equal(-1 - 0.27f, quad.BottomLeft.Z, 4);
        var view = f.Runtime.DrawList.Camera!;
        Assert.True(view.TryWorldToScreen(quad.BottomLeft, out var bl));
        Assert.True(view.TryWorldToScreen(quad.BottomRight, out var br));
        Assert.True(view.TryWorldToScreen(quad.TopLeft, out var tl));
        Assert.True(view.TryWorldToScreen(quad.TopRight, out var tr));
        var near = Vector2.Distance(tl, tr);
        var far = Vector2.Distance(bl, br);
        // Along the view direction the top edge is about 1.11 away and the bottom edge about 1.45,
        // so the far edge shows at roughly 0.76 of the near one. The limit of 0.95 leaves ample
        // room, yet a projection without perspective, which gives equal lengths, would fail.
        Assert.True(far < near * 0.95f, $"the far edge ({far:0.0} px) should look shorter than the near edge ({near:0.0} px)");
    }

    [Fact]
    public void The_screen_part_follows_draw_order_and_carries_tint_alpha_text_and_alignment()
    {
        using var f = new RuntimeFixture();
        var picture = Picture.Solid(4, 2, Colour.White);
        Image image = null!;
        f.Load(s =>
        {
            // Back is made first but has the higher sort order, so it is painted after Front; the
            // names do not tell the order.
            var back = UiScenes.ScreenCanvas(s, "Back", sortOrder: 1);
            var front = UiScenes.ScreenCanvas(s, "Front", sortOrder: 0);
            var photo = UiScenes.Rect(back, "Photo", new Vector2(200, 200), Vector2.Zero);
            image = (Image)photo.AddComponent(new Image { Sprite = Sprite.Whole(picture), PreserveAspect = true, Colour = new Colour(1, 0, 0, 0.5f) });
            UiScenes.Rect(photo, "Caption", new Vector2(200, 40), new Vector2(0, -120))
                .AddComponent(new Text { Value = "Zażółć gęślą jaźń", FontSize = 20, Alignment = "top-left" });
            UiScenes.Rect(front, "Under", new Vector2(10, 10), Vector2.Zero).AddComponent(new Image());
        });
        f.Tick();
        // Set once the image has been through a frame; the following Tick brings the change into
        // the list.
        image.SetAlpha(0.5f);
        f.Tick();

        var overlay = f.Runtime.DrawList.Overlay;
        Assert.Equal(3, overlay.Count);
        // Under comes first because its canvas has the lowest sort order. It is centred on (270,
        // 480), so its corner is at (265, 475).
        Assert.Equal(new RectangleF(265, 475, 10, 10), Assert.IsType<SpriteCommand>(overlay[0]).Destination);
        var photoCommand = Assert.IsType<SpriteCommand>(overlay[1]);
        Assert.Same(picture, photoCommand.Picture);
        // A picture of 4 by 2 in a box of 200 by 200 shrinks to 200 by 100 and stays centred, so y
        // is 480 - 50 = 430.
        Assert.Equal(new RectangleF(170, 430, 200, 100), photoCommand.Destination);
        // SetAlpha multiplies the alpha of Colour and does not replace it: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, photoCommand.Tint.A, 5);
        var caption = Assert.IsType<TextCommand>(overlay[2]);
        Assert.Equal("Zażółć gęślą jaźń", caption.Text);
        Assert.Equal(new TextAlign(0, 1), caption.Align);
        Assert.Equal(20, caption.FontSize);
        // The caption follows its parent in the list. Its centre is 120 below the photo's, at y =
        // 600, so with a height of 40 it starts at 580.
        Assert.Equal(new RectangleF(170, 580, 200, 40), caption.Destination);
    }

    [Fact]
    public void World_canvas_images_and_texts_become_cards_and_3D_text_on_the_canvas_plane()
    {
        using var f = new RuntimeFixture();
        f.Load(s =>
        {
            var canvas = new SceneObject("Target");
            canvas.AddComponent(new Canvas { WorldSpace = true });
            canvas.AddComponent(new UiRect { Size = new Vector2(100, 50) });
            canvas.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            canvas.Transform.LocalScale = new Vector3(0.01f);
            s.Add(canvas);
            // Face has no UiRect of its own and so fills the whole box of the canvas.
            var o = canvas.AddChild(new SceneObject("Face"));
            o.AddComponent(new Image());
            o.AddComponent(new Text { Value = "Strona 7" });
            // Placed below the canvas and turned 90 about x, the camera looks along +y at it.
            UiScenes.Camera(s, new Vector3(0, -2, 0), new Vector3(90, 0, 0));
        });
        f.Tick();

        var card = Assert.Single(f.Runtime.DrawList.World.OfType<QuadCommand>());
        // The canvas measures 100 * 0.01 = 1 by 50 * 0.01 = 0.5, and its y axis lies along world
        // z, hence half sizes of 0.5 in x and 0.25 in z.
        Assert.Equal(new Vector3(-0.5f, 0, -0.25f), card.BottomLeft, new Vector3Comparer());
        Assert.Equal(new Vector3(0.5f, 0, 0.25f), card.TopRight, new Vector3Comparer());
        var text = Assert.Single(f.Runtime.DrawList.World.OfType<Text3DCommand>());
        // Unlike the card's corners, the text box stays in canvas units; Placement carries it into
        // the world, taking the middle of the top edge (0, 25, 0) to (0, 0, 0.25).
        Assert.Equal(new RectangleF(-50, -25, 100, 50), text.Box);
        Assert.Equal(new Vector3(0, 0, 0.25f), Vector3.Transform(new Vector3(0, 25, 0), text.Placement), new Vector3Comparer());
    }

    [Fact]
    public void Shapes_models_and_the_camera_with_its_background_reach_the_world_part()
    {
        using var f = new RuntimeFixture();
        var background = Picture.Solid(2, 2, Colour.Black);
        var model = new Model("Models/globe.glb", [1, 2, 3]);
        f.Load(s =>
        {
            var camera = UiScenes.Camera(s, new Vector3(0, 0, 3), Vector3.Zero, fieldOfView: 45);
            camera.Background = background;
            s.Add(new SceneObject("Box")).AddComponent(new Primitive { Shape = "sphere" });
            s.Add(new SceneObject("Globe")).AddComponent(new ModelRenderer { Model = model });
            // Would add a second shape if inactive objects were drawn, and the Single check on
            // PrimitiveCommand would fail.
            var hidden = s.Add(new SceneObject("Hidden"));
            hidden.AddComponent(new Primitive());
            hidden.SetActive(false);
        });
        f.Tick();

        var list = f.Runtime.DrawList;
        Assert.Equal(45, list.Camera!.FieldOfView);
        // A camera without rotation looks along -z.
        Assert.Equal(new Vector3(0, 0, -1), list.Camera.Forward);
        Assert.Same(background, Assert.Single(list.Pictures()));
        Assert.Equal(PrimitiveShape.Sphere, Assert.Single(list.World.OfType<PrimitiveCommand>()).Shape);
        Assert.Same(model, Assert.Single(list.World.OfType<ModelCommand>()).Model);
        // An unknown shape and a model named globe.obj are refused as soon as the object is made,
        // before any frame tries to draw them.
        Assert.Throws<ArgumentException>(() => new Primitive { Shape = "teapot" });
        Assert.Throws<ArgumentException>(() => new Model("globe.obj", [1]));
    }

    [Fact]
    public void An_image_releases_a_picture_given_after_its_start_when_replaced_or_destroyed_and_leaves_file_pictures_alone()
    {
        using var f = new RuntimeFixture();
        var shared = Picture.Solid(2, 2, Colour.White);
        var downloaded = Picture.Solid(2, 2, Colour.White);
        var second = Picture.Solid(2, 2, Colour.White);
        Image image = null!;
        f.Load(s =>
        {
            var o = UiScenes.Rect(UiScenes.ScreenCanvas(s), "Photo", new Vector2(10, 10), Vector2.Zero);
            // Given before the image has started, this sprite counts as shared: the image must
            // never release its picture.
            image = (Image)o.AddComponent(new Image { Sprite = Sprite.Whole(shared) });
        });
        // This frame starts the image. Sprites assigned from here on belong to it, so without the
        // Tick the release checks below would not hold.
        f.Tick();

        image.Sprite = Sprite.Whole(downloaded);
        Assert.False(shared.IsReleased);
        // Replacing a picture the image owns releases it at once, without waiting for a frame.
        image.Sprite = Sprite.Whole(second);
        Assert.True(downloaded.IsReleased);
        f.Runtime.ActiveScene.Destroy(image.Owner);
        f.Tick();
        // Destroying the owner releases the picture the image held last, while the shared one
        // outlives it.
        Assert.True(second.IsReleased);
        Assert.False(shared.IsReleased);
        Assert.Empty(f.Runtime.DrawList.Overlay);
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors less than 1e-4 apart, as rotations by 90 degrees do not
    /// come out exact.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal must have equal hash codes, and nearness allows no finer
        /// hash, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
