using System.Numerics;

namespace PageLife.Desktop;

/// <summary>
/// Whether the virtual camera recognises the open page: wholly in front of the lens, facing it, mostly inside the
/// image and not too small in it; as a real tracker would, it loses a page seen edge on, far off or half out of view.
/// </summary>
internal static class PageSighting
{
    /// <summary>The page must face the lens within this many degrees.</summary>
    public const float MaxViewAngle = 60f;

    /// <summary>At least this share of the page's picture must lie inside the image.</summary>
    public const float MinShareInView = 0.6f;

    /// <summary>The page must cover at least this share of the image.</summary>
    public const float MinShareOfImage = 0.04f;

    /// <summary>What the camera sees of the open page.</summary>
    public static Sighting Judge(DeskView view, CameraLens lens)
    {
        var corners = view.PageCorners();
        if (!corners.All(CameraLens.InFront))
            return new Sighting(false, 0, 0, 90);
        var normal = Vector3.Transform(-Vector3.UnitY, view.PageRotation);
        var toLens = Vector3.Normalize(-view.PagePosition);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(normal, toLens), -1f, 1f)) * 180f / MathF.PI;
        var quad = corners.Select(lens.Project).ToList();
        var whole = Math.Abs(Area(quad));
        var inside = Math.Abs(Area(ClipToRect(quad, lens.Width, lens.Height)));
        var shareInView = whole > 0 ? inside / whole : 0;
        var shareOfImage = inside / (lens.Width * (float)lens.Height);
        var seen = angle <= MaxViewAngle && shareInView >= MinShareInView && shareOfImage >= MinShareOfImage;
        return new Sighting(seen, shareInView, shareOfImage, angle);
    }

    /// <summary>The signed area of a polygon (shoelace).</summary>
    public static float Area(IReadOnlyList<Vector2> polygon)
    {
        var sum = 0f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum / 2f;
    }

    /// <summary>The part of a polygon inside the rectangle from the origin to a size (Sutherland–Hodgman).</summary>
    public static List<Vector2> ClipToRect(List<Vector2> polygon, float width, float height)
    {
        var result = polygon;
        result = Clip(result, p => p.X, 0, keepAbove: true);
        result = Clip(result, p => p.X, width, keepAbove: false);
        result = Clip(result, p => p.Y, 0, keepAbove: true);
        result = Clip(result, p => p.Y, height, keepAbove: false);
        return result;
    }

    private static List<Vector2> Clip(List<Vector2> polygon, Func<Vector2, float> axis, float edge, bool keepAbove)
    {
        var output = new List<Vector2>();
        bool Inside(Vector2 p) => keepAbove ? axis(p) >= edge : axis(p) <= edge;
        for (var i = 0; i < polygon.Count; i++)
        {
            var current = polygon[i];
            var previous = polygon[(i + polygon.Count - 1) % polygon.Count];
            if (Inside(current))
            {
                if (!Inside(previous))
                    output.Add(Cross(previous, current, axis, edge));
                output.Add(current);
            }
            else if (Inside(previous))
            {
                output.Add(Cross(previous, current, axis, edge));
            }
        }
        return output;
    }

    private static Vector2 Cross(Vector2 a, Vector2 b, Func<Vector2, float> axis, float edge)
    {
        var t = (edge - axis(a)) / (axis(b) - axis(a));
        return Vector2.Lerp(a, b, t);
    }
}
