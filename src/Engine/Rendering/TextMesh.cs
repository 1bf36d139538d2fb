namespace PageLife.Engine;

/// <summary>A text drawn in the 3D world, on the object's own x–y plane, aligned about its origin.</summary>
[ContentComponent]
public class TextMesh : Component
{
    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";

    /// <summary>The colour of the letters.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>The height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 0.1f;

    /// <summary>Which point of the text sits at the origin: "top-left", "top", ..., "center", ..., "bottom-right".</summary>
    public string Alignment
    {
        get => Align.Name;
        set => Align = TextAlign.Parse(value);
    }

    /// <summary>The width in the object's units that lines are wrapped at; 0 keeps the text on one line as wide as it is.</summary>
    public float WrapWidth { get; set; }

    /// <summary>The most lines shown when above 0; a longer text ends its last line with an ellipsis.</summary>
    public int MaxLines { get; set; }

    /// <summary>The alignment as a value.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;
}
