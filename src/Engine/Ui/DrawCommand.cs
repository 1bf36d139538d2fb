using System.Numerics;

namespace PageLife.Engine;

/// <summary>One thing for the renderer to draw; the screen kinds use window pixels (origin top left), the world kinds world units.</summary>
public abstract record DrawCommand;

/// <summary>A picture (or a plain rectangle when there is none) in a screen rectangle, tinted; the tint's alpha is the opacity.</summary>
public sealed record SpriteCommand(Picture? Picture, RectangleF Source, RectangleF Destination, Colour Tint) : DrawCommand;

/// <summary>Text in a screen rectangle, wrapped at its width when asked, at a letter size in pixels.</summary>
public sealed record TextCommand(string Text, RectangleF Destination, float FontSize, Colour Colour, TextAlign Align, bool Wrap) : DrawCommand;

/// <summary>A textured card in the world through four corners; without a picture, a card of the tint.</summary>
public sealed record QuadCommand(Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight, Vector3 TopLeft, Picture? Picture, RectangleF Source, Colour Tint) : DrawCommand;

/// <summary>
/// Text on the x–y plane of a placement in the world: aligned inside a box of that plane (X, Y its lower left corner; a
/// box of no size aligns the text about that point), a line being LineHeight units tall.
/// </summary>
public sealed record Text3DCommand(string Text, Matrix4x4 Placement, RectangleF Box, float LineHeight, Colour Colour, TextAlign Align, bool Wrap) : DrawCommand;

/// <summary>A built-in unit shape placed by a world matrix.</summary>
public sealed record PrimitiveCommand(PrimitiveShape Shape, Matrix4x4 World, Colour Colour) : DrawCommand;

/// <summary>A glTF model placed by a world matrix.</summary>
public sealed record ModelCommand(Model Model, Matrix4x4 World, Colour Tint) : DrawCommand;
