using System.Numerics;

namespace PageLife.Engine;

/// <summary>A flat textured card on the object's x–y plane, centred on its origin, seen from both sides.</summary>
[ContentComponent]
public class Quad : Component
{
    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The picture shown; none draws the colour alone.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The tint.</summary>
    public Colour Colour { get; set; } = Colour.White;
}
