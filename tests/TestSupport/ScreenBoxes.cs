using System.Numerics;
using PageLife.Engine;

namespace PageLife.TestSupport;

/// <summary>What a UI object of a screen canvas shows and where: its rectangle in window pixels (origin top left, +y down).</summary>
public sealed record ScreenBox(SceneObject Object, RectangleF Rect)
{
    /// <summary>The object's path, as messages name it.</summary>
    public string Path => Object.Path;

    /// <summary>Whether another box's rectangle lies inside this one's, within a pixel.</summary>
    public bool Contains(ScreenBox other) =>
        other.Rect.X >= Rect.X - 1 && other.Rect.Y >= Rect.Y - 1
        && other.Rect.X + other.Rect.Width <= Rect.X + Rect.Width + 1 && other.Rect.Y + other.Rect.Height <= Rect.Y + Rect.Height + 1;

    /// <summary>The area two boxes share, in square pixels.</summary>
    public float Overlap(ScreenBox other)
    {
        var w = MathF.Min(Rect.X + Rect.Width, other.Rect.X + other.Rect.Width) - MathF.Max(Rect.X, other.Rect.X);
        var h = MathF.Min(Rect.Y + Rect.Height, other.Rect.Y + other.Rect.Height) - MathF.Max(Rect.Y, other.Rect.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>Whether one box is an ancestor of the other's object.</summary>
    public bool IsKinOf(ScreenBox other) => Descends(Object, other.Object) || Descends(other.Object, Object);

    /// <inheritdoc />
    public override string ToString() => $"{Path} [{Rect.X:0},{Rect.Y:0} {Rect.Width:0}x{Rect.Height:0}]";

    private static bool Descends(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p == ancestor)
                return true;
        return false;
    }
}

/// <summary>Reads where a scene's screen UI shows, through the rectangles' own mapping from screen to local space.</summary>
public static class ScreenBoxes
{
    /// <summary>
    /// Every active object under an active screen canvas that draws or takes presses (an image, a text, a button, a
    /// slider) and has a rectangle of its own, in scene order; objects under <paramref name="under"/> only when given.
    /// </summary>
    public static List<ScreenBox> Shown(Scene scene, SceneObject? under = null)
    {
        var boxes = new List<ScreenBox>();
        foreach (var o in scene.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.GetComponent<UiRect>() is null || !Shows(o) || ScreenCanvas(o) is null)
                continue;
            if (under is not null && o != under && !o.Path.StartsWith(under.Path + "/", StringComparison.Ordinal))
                continue;
            if (Of(o) is { } rect)
                boxes.Add(new ScreenBox(o, rect));
        }
        return boxes;
    }

    /// <summary>The window rectangle of an object with a rectangle under a screen canvas, or null when it has none.</summary>
    public static RectangleF? Of(SceneObject o)
    {
        if (o.GetComponent<UiRect>() is not { } rect)
            return null;
        // The mapping from window pixels to the object's own space is affine on a screen canvas: three points fix it.
        if (!rect.TryScreenPointToLocal(Vector2.Zero, null, out var origin)
            || !rect.TryScreenPointToLocal(Vector2.UnitX, null, out var alongX)
            || !rect.TryScreenPointToLocal(Vector2.UnitY, null, out var alongY))
            return null;
        var (a, b) = (alongX - origin, alongY - origin);
        var det = a.X * b.Y - a.Y * b.X;
        if (MathF.Abs(det) < 1e-12f)
            return null;
        Vector2 ToScreen(float x, float y)
        {
            var d = new Vector2(x, y) - origin;
            return new Vector2((d.X * b.Y - d.Y * b.X) / det, (a.X * d.Y - a.Y * d.X) / det);
        }
        var local = rect.LocalRect;
        var corners = new[]
        {
            ToScreen(local.X, local.Y), ToScreen(local.X + local.Width, local.Y),
            ToScreen(local.X, local.Y + local.Height), ToScreen(local.X + local.Width, local.Y + local.Height),
        };
        var min = corners.Aggregate(Vector2.Min);
        var max = corners.Aggregate(Vector2.Max);
        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static bool Shows(SceneObject o) =>
        o.GetComponent<Image>() is { } image && image.Colour.A * image.Alpha > 0.01f
        || o.GetComponent<Text>() is { Value.Length: > 0 }
        || o.GetComponent<TextMesh>() is { Value.Length: > 0 }
        || o.GetComponent<Button>() is not null
        || o.GetComponent<Slider>() is not null;

    private static Canvas? ScreenCanvas(SceneObject o)
    {
        Canvas? found = null;
        for (var p = o; p is not null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } canvas)
                found = canvas;
        return found is { WorldSpace: false } ? found : null;
    }
}
