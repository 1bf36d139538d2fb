/*
 * Turns the active objects of a scene into one frame's draw commands, split into world commands
 * and screen overlay commands. Build first walks the object tree through VisitWorld, which emits
 * 3D components at once and only collects the enabled canvases it meets. The canvases are then
 * laid out by UiLayout, and each placed node becomes world commands or overlay commands depending
 * on its canvas. The caller's list is cleared and refilled.
 */
using System.Numerics;

namespace PageLife.Engine;

/// <summary>Builds the renderer-neutral draw list of a scene.</summary>
internal static class DrawListBuilder
{
    internal static void Build(Scene scene, DrawList list, FrameTime time)
    {
        list.Clear(time.FrameCount);
        var screen = scene.Runtime.Services.Screen;
        // A window reported as 0 by 0 counts as 1 by 1, so the camera view and the canvas scales
        // get positive sizes.
        var (width, height) = (Math.Max(1, screen.Width), Math.Max(1, screen.Height));
        list.ScreenWidth = width;
        list.ScreenHeight = height;
        // Null when the scene has no active, enabled camera; the world commands are still added in
        // that case.
        list.Camera = SceneCamera.Find(scene)?.ViewFor(width, height);
        var canvases = new List<Canvas>();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            VisitWorld(roots[i], Matrix4x4.Identity, list, canvases);
        foreach (var canvas in canvases)
            if (canvas.WorldSpace)
                foreach (var node in UiLayout.Layout(canvas, width, height))
                    EmitWorldNode(node, list);
        var screenCanvases = canvases.FindAll(static c => !c.WorldSpace);
        // A stable sort, so canvases of one sort order keep their scene order.
        foreach (var canvas in screenCanvases.OrderBy(static c => c.SortOrder))
            foreach (var node in UiLayout.Layout(canvas, width, height))
                EmitScreenNode(node, list, width, height);
        list.Finish();
    }

    // Building the list calls no component code, so it walks the live child lists, and each object's world matrix is
    // its local matrix times its parent's, carried down rather than recomputed up the chain for every object.
    private static void VisitWorld(SceneObject o, Matrix4x4 parentWorld, DrawList list, List<Canvas> canvases)
    {
        // ActiveSelf is enough here: a child is reached only through parents that passed this same
        // test.
        if (!o.ActiveSelf)
            return;
        // An enabled canvas takes its whole subtree out of this walk, since UiLayout places those
        // objects instead. A disabled canvas is walked like any other object: its 3D components
        // are drawn, its images and texts are not.
        if (o.GetComponent<Canvas>() is { Enabled: true } canvas)
        {
            canvases.Add(canvas);
            return;
        }
        // Vectors are rows here, so the local matrix comes first: a child at x = 1 under a parent
        // at x = 10 scaled by 2 lands at 1 * 2 + 10 = 12. Swapped, it would land at 11.
        var world = o.Parent is null ? o.Transform.LocalMatrix : o.Transform.LocalMatrix * parentWorld;
        Emit3D(o, world, list);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            VisitWorld(children[i], world, list, canvases);
    }

    private static void Emit3D(SceneObject o, Matrix4x4 world, DrawList list)
    {
        foreach (var c in o.Components)
        {
            if (!c.Enabled || c.IsDestroyed)
                continue;
            switch (c)
            {
                // A quad without a sprite passes this test and is drawn as its colour alone; only
                // a released picture skips it.
                case Quad quad when !IsGone(quad.Sprite):
                    // A size of (2, 1) gives corners at x ±1 and y ±0.5, passed in the order
                    // QuadCommand expects: counter-clockwise from the bottom left.
                    var half = quad.Size / 2f;
                    list.AddWorld(new QuadCommand(
                        Vector3.Transform(new Vector3(-half.X, -half.Y, 0), world),
                        Vector3.Transform(new Vector3(half.X, -half.Y, 0), world),
                        Vector3.Transform(new Vector3(half.X, half.Y, 0), world),
                        Vector3.Transform(new Vector3(-half.X, half.Y, 0), world),
                        Live(quad.Sprite), SourceOf(quad.Sprite), quad.Colour));
                    break;
                case TextMesh mesh when mesh.Value.Length > 0:
                    // With a wrap width of 4 and Align.X of 0.5 the box runs from x = -2 to 2;
                    // with a wrap width of 0 it is the empty box at the origin.
                    list.AddWorld(new Text3DCommand(mesh.Value, world, WrapBox(mesh), mesh.CharacterSize, mesh.Colour, mesh.Align, mesh.WrapWidth > 0, mesh.MaxLines));
                    break;
                case Primitive primitive:
                    list.AddWorld(new PrimitiveCommand(primitive.Kind, world, primitive.Colour));
                    break;
                // The pattern fails for a missing model as well as a released one, so neither
                // reaches the list.
                case ModelRenderer { Model: { IsReleased: false } model } renderer:
                    list.AddWorld(new ModelCommand(model, world, renderer.Colour));
                    break;
            }
        }
    }

    private static void EmitWorldNode(UiPlacement node, DrawList list)
    {
        foreach (var c in node.Object.Components)
        {
            if (!c.Enabled || c.IsDestroyed)
                continue;
            switch (c)
            {
                case Image image when !IsGone(image.Sprite):
                    var (bl, br, tr, tl) = node.Corners(ImageRect(image, node.Rect));
                    list.AddWorld(new QuadCommand(bl, br, tr, tl, Live(image.Sprite), SourceOf(image.Sprite), Tint(image)));
                    break;
                case Text text when text.Value.Length > 0:
                    list.AddWorld(new Text3DCommand(text.Value, node.Matrix, node.Rect, text.FontSize, text.Colour, text.Align, true));
                    break;
            }
        }
        // Emit3D handles none of the types above, so nothing is emitted twice, and quads, meshes
        // and models can sit on a world canvas.
        Emit3D(node.Object, node.Matrix, list);
    }

    /// <summary>
    /// Primitives and models have no case here, so they draw nothing on a screen canvas.
    /// </summary>
    private static void EmitScreenNode(UiPlacement node, DrawList list, int width, int height)
    {
        foreach (var c in node.Object.Components)
        {
            if (!c.Enabled || c.IsDestroyed)
                continue;
            switch (c)
            {
                case Image image when !IsGone(image.Sprite):
                    list.AddOverlay(new SpriteCommand(Live(image.Sprite), SourceOf(image.Sprite),
                        ScreenRect(node, ImageRect(image, node.Rect), width, height), Tint(image)));
                    break;
                case Quad quad when !IsGone(quad.Sprite):
                    var half = quad.Size / 2f;
                    list.AddOverlay(new SpriteCommand(Live(quad.Sprite), SourceOf(quad.Sprite),
                        ScreenRect(node, new RectangleF(-half.X, -half.Y, quad.Size.X, quad.Size.Y), width, height), quad.Colour));
                    break;
                case Text text when text.Value.Length > 0:
                    list.AddOverlay(new TextCommand(text.Value, ScreenRect(node, node.Rect, width, height),
                        text.FontSize * PixelsPerUnit(node, width, height), text.Colour, text.Align, true));
                    break;
                case TextMesh mesh when mesh.Value.Length > 0:
                    list.AddOverlay(new TextCommand(mesh.Value, ScreenRect(node, WrapBox(mesh), width, height),
                        mesh.CharacterSize * PixelsPerUnit(node, width, height), mesh.Colour, mesh.Align, mesh.WrapWidth > 0, mesh.MaxLines));
                    break;
            }
        }
    }

    // A text mesh aligns about its origin: a wrapped one gets a box of its wrap width around the origin, of no height.
    private static RectangleF WrapBox(TextMesh mesh) =>
        mesh.WrapWidth > 0 ? new RectangleF(-mesh.Align.X * mesh.WrapWidth, 0, mesh.WrapWidth, 0) : default;

    /// <summary>
    /// Turns a text height in node units into pixels: at a canvas scale of 1.5 and an M22 of 2, a
    /// font size of 10 becomes 30. The absolute value keeps a mirrored node's size positive.
    /// </summary>
    private static float PixelsPerUnit(UiPlacement node, int width, int height) =>
        node.Canvas.ScaleFor(width, height) * MathF.Abs(node.Matrix.M22);

    /// <summary>
    /// Two opposite corners define the upright result. Min and Abs keep it valid whichever way the
    /// axes run: (10, 90) and (60, 40) give X 10, Y 40, width 50, height 50.
    /// </summary>
    private static RectangleF ScreenRect(UiPlacement node, RectangleF local, int width, int height)
    {
        var (bl, _, tr, _) = node.Corners(local);
        var a = node.Canvas.CanvasToScreen(new Vector2(bl.X, bl.Y), width, height);
        var b = node.Canvas.CanvasToScreen(new Vector2(tr.X, tr.Y), width, height);
        return new RectangleF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static RectangleF ImageRect(Image image, RectangleF rect)
    {
        // The size tests also keep the divisions below from meeting a zero source size.
        if (!image.PreserveAspect || image.Sprite is not { Rect: { Width: > 0, Height: > 0 } source } || rect.Width <= 0 || rect.Height <= 0)
            return rect;
        // The smaller ratio fits the whole picture: a 50 by 50 source in a 200 by 100 rectangle
        // scales by min(4, 2) = 2 to 100 by 100, and is centred 50 in from the left.
        var scale = Math.Min(rect.Width / source.Width, rect.Height / source.Height);
        var (w, h) = (source.Width * scale, source.Height * scale);
        return new RectangleF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }

    private static Colour Tint(Image image)
    {
        var c = image.Colour;
        // Only a button on the image's own object counts, and the shade leaves alpha alone, so a
        // held button gets darker but no more transparent.
        if (image.Owner.GetComponent<Button>() is { IsPressed: true })
            c = new Colour(c.R * PressedShade, c.G * PressedShade, c.B * PressedShade, c.A);
        return c.WithAlpha(c.A * image.Alpha);
    }

    // How much darker a held button's image is drawn, so a press shows before the click lands.
    private const float PressedShade = 0.78f;

    // A released picture is drawn no more: its owner has let it go, and a plain rectangle in its place would be noise.
    private static bool IsGone(Sprite? sprite) => sprite?.Texture.IsReleased == true;

    /// <summary>
    /// Callers have already dropped released pictures through IsGone, so null here means there is
    /// no sprite and the command draws a plain rectangle.
    /// </summary>
    private static Picture? Live(Sprite? sprite) => sprite?.Texture is { IsReleased: false } p ? p : null;

    private static RectangleF SourceOf(Sprite? sprite) => sprite?.Rect ?? default;
}
