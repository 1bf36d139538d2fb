using System.Numerics;

namespace PageLife.Engine;

/// <summary>
/// Text on the x–y plane of a placement in the world: aligned inside a box of that plane (X, Y its lower left corner; a
/// box of no size aligns the text about that point), a line being LineHeight units tall; at most MaxLines lines when
/// above 0, the last cut with an ellipsis.
/// </summary>
public sealed record Text3DCommand(string Text, Matrix4x4 Placement, RectangleF Box, float LineHeight, Colour Colour, TextAlign Align, bool Wrap, int MaxLines = 0) : DrawCommand;
