namespace PageLife.Engine;

/// <summary>A rectangle of floats: left, top, width, height.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height);
