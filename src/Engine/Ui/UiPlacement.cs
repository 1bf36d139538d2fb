using System.Numerics;

namespace PageLife.Engine;

/// <summary>
/// Where a UI object sits this moment: its rectangle in its own space (origin at the pivot, +y up; X, Y its lower left
/// corner) and the matrix from that space to its canvas's frame (a screen canvas) or to the world (a world canvas);
/// <see cref="Landscape"/> when its screen canvas is wider than tall, so that its children take their landscape rectangles.
/// </summary>
internal readonly record struct UiPlacement(SceneObject Object, Canvas Canvas, Matrix4x4 Matrix, RectangleF Rect, bool Landscape = false)
{
    /// <summary>The rectangle's corners in the canvas frame or world: lower left, lower right, upper right, upper left.</summary>
    public (Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight, Vector3 TopLeft) Corners(RectangleF? inner = null)
    {
        var r = inner ?? Rect;
        return (
            Vector3.Transform(new Vector3(r.X, r.Y, 0), Matrix),
            Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), Matrix),
            Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), Matrix),
            Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), Matrix));
    }

    /// <summary>Where a ray (in the canvas frame or world) meets the rectangle's plane, in the object's own space.</summary>
    public bool TryIntersect(Vector3 origin, Vector3 direction, out Vector2 local, out float distance)
    {
        local = default;
        distance = 0;
        if (!Matrix4x4.Invert(Matrix, out var inverse))
            return false;
        var o = Vector3.Transform(origin, inverse);
        var d = Vector3.TransformNormal(direction, inverse);
        if (MathF.Abs(d.Z) < 1e-12f)
            return false;
        var t = -o.Z / d.Z;
        if (t < 0)
            return false;
        var hit = o + d * t;
        local = new Vector2(hit.X, hit.Y);
        distance = Vector3.Distance(origin, Vector3.Transform(hit, Matrix));
        return true;
    }

    /// <summary>Whether a point of the own space lies in the rectangle, edges included.</summary>
    public bool Contains(Vector2 local) =>
        local.X >= Rect.X && local.X <= Rect.X + Rect.Width && local.Y >= Rect.Y && local.Y <= Rect.Y + Rect.Height;
}
