using System.Numerics;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>Where a control shows on the screen, on a screen canvas or on a world canvas seen through the scene's camera.</summary>
internal static class ControlPoint
{
    /// <summary>The screen point of the centre of a control's rectangle, or null when it cannot be seen.</summary>
    public static Vector2? Of(Component control, IScreen screen)
    {
        if (control.Owner.GetComponent<UiRect>() is not { } rect)
            return null;
        var canvas = Canvases(control.Owner).LastOrDefault();
        ICameraView? camera;
        Vector2 point;
        if (canvas is { WorldSpace: false })
        {
            camera = canvas;
            point = new Vector2(screen.Width / 2f, screen.Height / 2f);
        }
        else
        {
            if (SceneCamera.Find(control.Scene) is not { } sceneCamera
                || !sceneCamera.ViewFor(screen.Width, screen.Height).TryWorldToScreen(control.Owner.Transform.Position, out point))
                return null;
            camera = sceneCamera;
        }
        var bounds = rect.LocalRect;
        var centre = new Vector2(bounds.X + bounds.Width / 2, bounds.Y + bounds.Height / 2);
        // From a first guess, a few Newton steps through the rectangle's own mapping from screen to local find where
        // its centre shows (one step for a screen canvas, whose mapping is affine).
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

    private static IEnumerable<Canvas> Canvases(SceneObject from)
    {
        for (var o = from; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } canvas)
                yield return canvas;
    }
}
