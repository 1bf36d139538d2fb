using System.Numerics;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>Where a control of a world canvas shows on the screen, through the scene's camera: the point a reader presses.</summary>
internal static class ControlPoint
{
    /// <summary>The screen point of the centre of a control's rectangle, or null when it cannot be seen.</summary>
    public static Vector2? Of(Component control, IScreen screen)
    {
        if (SceneCamera.Find(control.Scene) is not { } camera || control.Owner.GetComponent<UiRect>() is not { } rect)
            return null;
        var view = camera.ViewFor(screen.Width, screen.Height);
        if (!view.TryWorldToScreen(control.Owner.Transform.Position, out var point))
            return null;
        var bounds = rect.LocalRect;
        var centre = new Vector2(bounds.X + bounds.Width / 2, bounds.Y + bounds.Height / 2);
        // The object's origin is its pivot, not always the centre: a few Newton steps through the rectangle's own
        // mapping from screen to local find where the centre shows.
        for (var i = 0; i < 4; i++)
        {
            if (!rect.TryScreenPointToLocal(point, camera, out var local)
                || !rect.TryScreenPointToLocal(point + Vector2.UnitX, camera, out var dx)
                || !rect.TryScreenPointToLocal(point + Vector2.UnitY, camera, out var dy))
                break;
            var (a, b) = (dx - local, dy - local);
            var det = a.X * b.Y - a.Y * b.X;
            if (MathF.Abs(det) < 1e-9f)
                break;
            var miss = centre - local;
            point += new Vector2((miss.X * b.Y - miss.Y * b.X) / det, (a.X * miss.Y - a.Y * miss.X) / det);
        }
        return point;
    }
}
