using System.Numerics;

namespace PageLife.Desktop;

/// <summary>Applies the user's mouse and keys to the desk view, once per frame, on the main thread.</summary>
internal static class DeskControls
{
    private const float MoveSpeed = 0.8f;
    private const float TurnSpeed = 60f;
    private const float DragDegreesPerPixel = 0.3f;
    private const float ZoomPerNotch = 0.9f;
    private const float ZoomPerSecond = 0.5f;

    /// <summary>Moves, tilts, turns and flips the book as the input says.</summary>
    public static void Apply(DeskView view, DeskInput input, float deltaSeconds, CameraLens lens)
    {
        if (input.Pressed.HasFlag(DeskKeys.Reset))
            view.Reset(lens);
        if (input.Pressed.HasFlag(DeskKeys.NextPage))
            view.OpenPage(view.PageIndex + 1);
        if (input.Pressed.HasFlag(DeskKeys.PreviousPage))
            view.OpenPage(view.PageIndex - 1);

        // A drag moves the page with the pointer: pixels at the page's depth are this many page widths.
        var perPixel = view.Distance / lens.Focal;
        var move = new Vector2(input.MoveDrag.X, -input.MoveDrag.Y) * perPixel;
        move += Axis(input.Held, DeskKeys.Left, DeskKeys.Right, DeskKeys.Down, DeskKeys.Up) * MoveSpeed * deltaSeconds;
        if (move != Vector2.Zero)
            view.Move(move);

        var keys = Axis(input.Held, DeskKeys.TiltBack, DeskKeys.TiltAway, DeskKeys.LeanLeft, DeskKeys.LeanRight) * TurnSpeed * deltaSeconds;
        var turnKeys = Sign(input.Held, DeskKeys.TurnRight, DeskKeys.TurnLeft) * TurnSpeed * deltaSeconds;
        var tilt = -input.TurnDrag.Y * DragDegreesPerPixel + keys.X;
        var turn = -input.TurnDrag.X * DragDegreesPerPixel + turnKeys;
        if (tilt != 0 || keys.Y != 0 || turn != 0)
            view.Rotate(tilt, keys.Y, turn);

        var zoom = MathF.Pow(ZoomPerNotch, input.Wheel)
            * MathF.Pow(ZoomPerSecond, Sign(input.Held, DeskKeys.Nearer, DeskKeys.Farther) * deltaSeconds);
        if (zoom != 1f)
            view.Zoom(zoom);
    }

    private static Vector2 Axis(DeskKeys held, DeskKeys minusX, DeskKeys plusX, DeskKeys minusY, DeskKeys plusY) =>
        new(Sign(held, plusX, minusX), Sign(held, plusY, minusY));

    private static float Sign(DeskKeys held, DeskKeys plus, DeskKeys minus) =>
        (held.HasFlag(plus) ? 1 : 0) - (held.HasFlag(minus) ? 1 : 0);
}
