using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>The mouse as the pointer, and Esc or Backspace as the back key.</summary>
internal sealed class RaylibInput : IInputSource
{
    public InputState Read() => new()
    {
        PointerPosition = Raylib.GetMousePosition(),
        PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
        PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left),
        PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
        BackPressed = Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Backspace),
    };
}
