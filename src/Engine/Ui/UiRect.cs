using System.Numerics;

namespace PageLife.Engine;

/// <summary>
/// The rectangle of a UI object under a canvas, in canvas units with +y up: a size, anchors in the parent's rectangle
/// and a pivot. The object's local position is the pivot's offset from its anchor point.
/// </summary>
[ContentComponent]
public class UiRect : Component
{
    /// <summary>Width and height in canvas units, added to the anchors' span when they stretch.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The lower left anchor, 0..1 of the parent's rectangle from its bottom left.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>The upper right anchor, 0..1 of the parent's rectangle from its bottom left.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the own rectangle, 0..1 from its bottom left, that sits at the position.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Sets both anchors to one point of the parent's rectangle.</summary>
    public Vector2 Anchor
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
            AnchorMin = value ? Vector2.Zero : new Vector2(0.5f, 0.5f);
            AnchorMax = value ? Vector2.One : new Vector2(0.5f, 0.5f);
        }
    }

    /// <summary>The rectangle in the object's own space (origin at the pivot, +y up) as laid out this moment; X, Y is its lower left corner.</summary>
    public RectangleF LocalRect =>
        UiLayout.TryPlace(Owner, out var placement) ? placement.Rect : new RectangleF(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>
    /// Maps a screen position (window pixels, origin top left) into the object's own rectangle space (origin at the
    /// pivot, +y up); false when the position cannot reach the rectangle's plane. A screen canvas needs no camera; a
    /// world canvas uses the camera given, or the scene's camera when none is.
    /// </summary>
    public bool TryScreenPointToLocal(Vector2 screenPosition, ICameraView? camera, out Vector2 local) =>
        UiLayout.TryScreenPointToLocal(Owner, screenPosition, camera, out local, out _);
}
