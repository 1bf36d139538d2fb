using System.Numerics;

namespace PageLife.Engine;

/// <summary>A built-in unit shape placed by a world matrix.</summary>
public sealed record PrimitiveCommand(PrimitiveShape Shape, Matrix4x4 World, Colour Colour) : DrawCommand;
