using System.Numerics;

namespace PageLife.Engine;

/// <summary>A textured card in the world through four corners; without a picture, a card of the tint.</summary>
public sealed record QuadCommand(Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight, Vector3 TopLeft, Picture? Picture, RectangleF Source, Colour Tint) : DrawCommand;
