/*
 * Turns a scene's tree of UI objects into placements: a rectangle in each object's own space and a
 * matrix out of that space. Both ways in share the same two steps: RootPlacement places the
 * canvas, then PlaceChild derives each child from its parent's finished placement, so parents must
 * come first. Layout walks down a whole canvas, while TryPlace climbs from one object to its
 * canvas and replays only that chain. Nothing is cached, so every call reflects the anchors,
 * transforms and screen size of that moment.
 */
using System.Numerics;

namespace PageLife.Engine;

/// <summary>Lays out the rectangles of canvases; the draw list and the pointer routing share it.</summary>
internal static class UiLayout
{
    /// <summary>The active canvases that are not inside another canvas, in scene order.</summary>
    public static List<Canvas> RootCanvases(Scene scene)
    {
        var found = new List<Canvas>();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            Collect(roots[i], found);
        return found;
    }

    /// <summary>Every active object of a canvas with its placement, in draw order (parents before children).</summary>
    public static List<UiPlacement> Layout(Canvas canvas, int screenWidth, int screenHeight)
    {
        var nodes = new List<UiPlacement>();
        Walk(RootPlacement(canvas, screenWidth, screenHeight), nodes);
        return nodes;
    }

    /// <summary>The placement of one object under a canvas; false when it is under none or not in a scene.</summary>
    public static bool TryPlace(SceneObject? target, out UiPlacement placement)
    {
        placement = default;
        if (target?.Scene is not { } scene)
            return false;
        var chain = new List<SceneObject>();
        Canvas? canvas = null;
        var canvasAt = -1;
        // Climbs to the scene root without stopping at the first canvas, so the outermost one
        // wins, as in RootCanvases. Active state is not checked here, so an inactive object is
        // still placed.
        for (var o = target; o is not null; o = o.Parent)
        {
            chain.Add(o);
            if (o.GetComponent<Canvas>() is { } c)
            {
                canvas = c;
                canvasAt = chain.Count - 1;
            }
        }
        if (canvas is null)
            return false;
        var screen = scene.Runtime.Services.Screen;
        placement = RootPlacement(canvas, screen.Width, screen.Height);
        // The chain runs from the target upward, so it is replayed backwards. With label, panel,
        // canvas, canvasAt is 2 and the panel (1) is placed before the label (0). A target that is
        // the canvas itself skips the loop.
        for (var i = canvasAt - 1; i >= 0; i--)
            placement = PlaceChild(placement, chain[i]);
        return true;
    }

    /// <summary>Maps a screen position into an object's own rectangle space through its canvas or a camera.</summary>
    public static bool TryScreenPointToLocal(SceneObject? target, Vector2 screenPosition, ICameraView? camera, out Vector2 local, out float distance)
    {
        local = default;
        distance = 0;
        if (!TryPlace(target, out var placement))
            return false;
        // A screen canvas is its own view and ignores the camera passed in. A world canvas cannot
        // be seen through a screen canvas, so that argument, like null, falls back to the scene's
        // camera.
        ICameraView? view = placement.Canvas.WorldSpace
            ? camera is Canvas { WorldSpace: false } or null ? SceneCamera.Find(placement.Canvas.Scene) : camera
            : placement.Canvas;
        return view is not null
            && view.TryScreenPointToRay(screenPosition, out var origin, out var direction)
            && placement.TryIntersect(origin, direction, out local, out distance);
    }

    /// <summary>
    /// An inactive object hides its whole subtree. An enabled canvas ends the descent, but a
    /// disabled one does not, so a canvas nested in it can become a root.
    /// </summary>
    private static void Collect(SceneObject o, List<Canvas> found)
    {
        if (!o.ActiveSelf)
            return;
        if (o.GetComponent<Canvas>() is { Enabled: true } canvas)
        {
            found.Add(canvas);
            return;
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], found);
    }

    private static void Walk(UiPlacement placement, List<UiPlacement> nodes)
    {
        nodes.Add(placement);
        // Layout calls no component code, so the live child list cannot change under the walk.
        var children = placement.Object.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf)
                Walk(PlaceChild(placement, children[i]), nodes);
    }

    private static UiPlacement RootPlacement(Canvas canvas, int screenWidth, int screenHeight)
    {
        if (!canvas.WorldSpace)
        {
            var size = canvas.SizeFor(screenWidth, screenHeight);
            // The canvas frame has its origin at the centre: a size of 800 by 600 gives a lower
            // left corner of (-400, -300).
            return new UiPlacement(canvas.Owner, canvas, Matrix4x4.Identity, new RectangleF(-size.X / 2, -size.Y / 2, size.X, size.Y),
                canvas.IsLandscapeOn(screenWidth, screenHeight));
        }
        var own = canvas.Owner.GetComponent<UiRect>();
        var worldSize = own?.Size ?? new Vector2(canvas.ReferenceWidth, canvas.ReferenceHeight);
        var pivot = own?.Pivot ?? new Vector2(0.5f, 0.5f);
        return new UiPlacement(canvas.Owner, canvas, canvas.Owner.Transform.WorldMatrix,
            new RectangleF(-pivot.X * worldSize.X, -pivot.Y * worldSize.Y, worldSize.X, worldSize.Y));
    }

    private static UiPlacement PlaceChild(UiPlacement parent, SceneObject child)
    {
        // Must run before the child's UiRect is read, since the child may be the handle or fill
        // whose anchors this sets.
        if (parent.Object.GetComponent<Slider>() is { } slider)
            slider.PlaceHandleAndFill();
        var rect = child.GetComponent<UiRect>();
        var turned = parent.Landscape ? child.GetComponent<LandscapeRect>() : null;
        // Landscape values win over the UiRect's; with neither component the child fills its
        // parent.
        var anchorMin = turned?.AnchorMin ?? rect?.AnchorMin ?? Vector2.Zero;
        var anchorMax = turned?.AnchorMax ?? rect?.AnchorMax ?? Vector2.One;
        var pivot = turned?.Pivot ?? rect?.Pivot ?? new Vector2(0.5f, 0.5f);
        var extra = turned?.Size ?? rect?.Size ?? Vector2.Zero;
        var parentMin = new Vector2(parent.Rect.X, parent.Rect.Y);
        var parentSize = new Vector2(parent.Rect.Width, parent.Rect.Height);
        // For a 200 by 100 parent centred on its origin, anchors (0, 0) to (0.5, 1), pivot (0,
        // 0.5) and no extra size give a 100 by 100 rectangle with its pivot at (-100, 0), the
        // parent's left half.
        var size = (anchorMax - anchorMin) * parentSize + extra;
        var anchorPoint = parentMin + (anchorMin + (anchorMax - anchorMin) * pivot) * parentSize;
        var t = child.Transform;
        var origin = anchorPoint + (turned?.Position ?? new Vector2(t.LocalPosition.X, t.LocalPosition.Y));
        // Only world canvases use rotation and depth. On a screen canvas the z scale is fixed at
        // 1, so a LocalScale.Z of 0 cannot make the matrix impossible to invert for TryIntersect.
        var local = parent.Canvas.WorldSpace
            ? Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
              Matrix4x4.CreateTranslation(origin.X, origin.Y, t.LocalPosition.Z)
            : Matrix4x4.CreateScale(t.LocalScale.X, t.LocalScale.Y, 1f) * Matrix4x4.CreateTranslation(origin.X, origin.Y, 0);
        return new UiPlacement(child, parent.Canvas, local * parent.Matrix, new RectangleF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y), parent.Landscape);
    }
}
