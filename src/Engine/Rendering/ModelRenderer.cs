namespace PageLife.Engine;

/// <summary>Draws a glTF model with the object's world transform.</summary>
[ContentComponent]
public class ModelRenderer : Component
{
    /// <summary>The model drawn; none draws nothing.</summary>
    public Model? Model { get; set; }

    /// <summary>The tint.</summary>
    public Colour Colour { get; set; } = Colour.White;
}
