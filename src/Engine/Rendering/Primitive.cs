namespace PageLife.Engine;

/// <summary>A built-in unit shape at the object's origin, sized by its scale.</summary>
[ContentComponent]
public class Primitive : Component
{
    /// <summary>The shape: "cube", "sphere" or "cylinder".</summary>
    public string Shape
    {
        get => Kind.ToString().ToLowerInvariant();
        set => Kind = Enum.TryParse<PrimitiveShape>(value, ignoreCase: true, out var kind) && Enum.IsDefined(kind)
            ? kind
            : throw new ArgumentException($"\"{value}\" is no shape; use \"cube\", \"sphere\" or \"cylinder\".");
    }

    /// <summary>The shape as a value.</summary>
    public PrimitiveShape Kind { get; set; } = PrimitiveShape.Cube;

    /// <summary>The colour.</summary>
    public Colour Colour { get; set; } = Colour.White;
}
