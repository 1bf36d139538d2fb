using System.Numerics;

namespace PageLife.Engine;

/// <summary>A glTF model placed by a world matrix.</summary>
public sealed record ModelCommand(Model Model, Matrix4x4 World, Colour Tint) : DrawCommand;
