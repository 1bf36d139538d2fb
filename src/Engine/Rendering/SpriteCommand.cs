namespace PageLife.Engine;

/// <summary>A picture (or a plain rectangle when there is none) in a screen rectangle, tinted; the tint's alpha is the opacity.</summary>
public sealed record SpriteCommand(Picture? Picture, RectangleF Source, RectangleF Destination, Colour Tint) : DrawCommand;
