using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// The window's mouse and keys as steering for the virtual camera: left drag moves the page, right drag turns and
/// tilts it, the wheel brings it nearer; arrows, W/S, A/D, Q/E, Z/X (or +/-), PageUp/PageDown and Home as keys.
/// Ctrl with an arrow belongs to the window (it turns the simulated device) and is left alone.
/// </summary>
internal sealed class RaylibDeskInput : IDeskInputSource
{
    private static readonly (KeyboardKey Key, DeskKeys Flag)[] Held =
    [
        (KeyboardKey.Left, DeskKeys.Left), (KeyboardKey.Right, DeskKeys.Right),
        (KeyboardKey.Up, DeskKeys.Up), (KeyboardKey.Down, DeskKeys.Down),
        (KeyboardKey.W, DeskKeys.TiltAway), (KeyboardKey.S, DeskKeys.TiltBack),
        (KeyboardKey.A, DeskKeys.LeanLeft), (KeyboardKey.D, DeskKeys.LeanRight),
        (KeyboardKey.Q, DeskKeys.TurnLeft), (KeyboardKey.E, DeskKeys.TurnRight),
        (KeyboardKey.Z, DeskKeys.Nearer), (KeyboardKey.X, DeskKeys.Farther),
        (KeyboardKey.Equal, DeskKeys.Nearer), (KeyboardKey.KpAdd, DeskKeys.Nearer),
        (KeyboardKey.Minus, DeskKeys.Farther), (KeyboardKey.KpSubtract, DeskKeys.Farther),
    ];

    private static readonly (KeyboardKey Key, DeskKeys Flag)[] Pressed =
    [
        (KeyboardKey.PageUp, DeskKeys.PreviousPage), (KeyboardKey.PageDown, DeskKeys.NextPage), (KeyboardKey.Home, DeskKeys.Reset),
    ];

    // The window paces its frames itself (Raylib's frame time counts only the drawn ones' work), so a frame's
    // length is the time since the last one asked; a pause (the camera stopped) is not one long step.
    private readonly System.Diagnostics.Stopwatch sinceAsked = System.Diagnostics.Stopwatch.StartNew();

    /// <inheritdoc />
    public float FrameSeconds
    {
        get
        {
            var seconds = (float)sinceAsked.Elapsed.TotalSeconds;
            sinceAsked.Restart();
            return Math.Min(seconds, 0.1f);
        }
    }

    /// <inheritdoc />
    public DeskInput Read()
    {
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var held = DeskKeys.None;
        if (!ctrl)
            foreach (var (key, flag) in Held)
                if (Raylib.IsKeyDown(key))
                    held |= flag;
        var pressed = DeskKeys.None;
        foreach (var (key, flag) in Pressed)
            if (Raylib.IsKeyPressed(key))
                pressed |= flag;
        var delta = Raylib.GetMouseDelta();
        return new DeskInput
        {
            MoveDrag = Raylib.IsMouseButtonDown(MouseButton.Left) ? delta : default,
            TurnDrag = Raylib.IsMouseButtonDown(MouseButton.Right) ? delta : default,
            Wheel = Raylib.GetMouseWheelMove(),
            Held = held,
            Pressed = pressed,
        };
    }
}
