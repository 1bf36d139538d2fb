using System.Numerics;

namespace PageLife.Engine;

/// <summary>What the user did during one frame, in window pixels with the origin at the top left.</summary>
public sealed record InputState
{
    /// <summary>An input with nothing pressed and the pointer outside the window.</summary>
    public static readonly InputState None = new() { PointerPosition = new Vector2(-1, -1) };

    /// <summary>Where the pointer is.</summary>
    public Vector2 PointerPosition { get; init; }

    /// <summary>The pointer button went down this frame.</summary>
    public bool PointerPressed { get; init; }

    /// <summary>The pointer button is held.</summary>
    public bool PointerHeld { get; init; }

    /// <summary>The pointer button went up this frame.</summary>
    public bool PointerReleased { get; init; }

    /// <summary>The back key went down this frame.</summary>
    public bool BackPressed { get; init; }

    /// <summary>A press at a position: pointer down this frame.</summary>
    public static InputState PressAt(Vector2 position) =>
        new() { PointerPosition = position, PointerPressed = true, PointerHeld = true };

    /// <summary>A pointer held at a position, as in a drag.</summary>
    public static InputState HoldAt(Vector2 position) =>
        new() { PointerPosition = position, PointerHeld = true };

    /// <summary>A release at a position: pointer up this frame.</summary>
    public static InputState ReleaseAt(Vector2 position) =>
        new() { PointerPosition = position, PointerReleased = true };

    /// <summary>The back key pressed.</summary>
    public static InputState Back() => None with { BackPressed = true };
}
