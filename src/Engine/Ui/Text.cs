namespace PageLife.Engine;

/// <summary>A text label of the user interface.</summary>
public class Text : Component
{
    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";

    /// <summary>The colour of the letters.</summary>
    public Colour Colour { get; set; } = Colour.Black;

    /// <summary>The size of the letters in canvas units.</summary>
    public float FontSize { get; set; } = 28;
}
