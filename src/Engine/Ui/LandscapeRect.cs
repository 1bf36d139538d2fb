using System.Numerics;

namespace PageLife.Engine;

/// <summary>
/// The rectangle a UI object takes while its screen canvas is wider than tall: each value given here stands in for
/// the object's <see cref="UiRect"/> value and its position; a value left out keeps the portrait one. It lets one
/// scene lay a column out for a portrait window and side by side for a landscape one.
/// </summary>
[ContentComponent]
public class LandscapeRect : Component
{
    /// <summary>Width and height in canvas units, added to the anchors' span when they stretch.</summary>
    public Vector2? Size { get; set; }

    /// <summary>The lower left anchor, 0..1 of the parent's rectangle from its bottom left.</summary>
    public Vector2? AnchorMin { get; set; }

    /// <summary>The upper right anchor, 0..1 of the parent's rectangle from its bottom left.</summary>
    public Vector2? AnchorMax { get; set; }

    /// <summary>The point of the own rectangle, 0..1 from its bottom left, that sits at the position.</summary>
    public Vector2? Pivot { get; set; }

    /// <summary>The pivot's offset from its anchor point, in place of the object's position (leave it out on objects that code moves).</summary>
    public Vector2? Position { get; set; }

    /// <summary>Sets both anchors to one point of the parent's rectangle.</summary>
    public Vector2? Anchor
    {
        get => AnchorMin;
        set
        {
            AnchorMin = value;
            AnchorMax = value;
        }
    }

    /// <summary>True makes the rectangle fill its parent between the anchors (0, 0) and (1, 1).</summary>
    public bool Stretch
    {
        get => AnchorMin == Vector2.Zero && AnchorMax == Vector2.One;
        set
        {
            AnchorMin = value ? Vector2.Zero : null;
            AnchorMax = value ? Vector2.One : null;
        }
    }
}
