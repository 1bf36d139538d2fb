namespace PageLife.Engine;

/// <summary>A text drawn in the 3D world, on the object's own x–y plane.</summary>
public class TextMesh : Component
{
    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";

    /// <summary>The colour of the letters.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>The height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 0.1f;
}
