namespace PageLife.Engine;

/// <summary>A text label of the user interface, drawn inside its object's rectangle and wrapped at its width.</summary>
[ContentComponent]
public class Text : Component
{
    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";

    /// <summary>The colour of the letters.</summary>
    public Colour Colour { get; set; } = Colour.Black;

    /// <summary>The size of the letters in canvas units.</summary>
    public float FontSize { get; set; } = 28;

    /// <summary>Where the text sits in the rectangle: "top-left", "top", ..., "center", ..., "bottom-right".</summary>
    public string Alignment
    {
        get => Align.Name;
        set => Align = TextAlign.Parse(value);
    }

    /// <summary>The alignment as a value.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;
}
