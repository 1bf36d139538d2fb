using System.Numerics;

namespace PageLife.Engine;

/// <summary>A pointer press or drag: where on the screen, and the camera through which the pressed control is seen.</summary>
public sealed record PointerEvent(Vector2 ScreenPosition, ICameraView? Camera);
