using System.Numerics;

namespace PageLife.Desktop;

/// <summary>What the user did to the book during one frame: mouse drags in pixels, wheel notches and keys.</summary>
internal readonly record struct DeskInput
{
    /// <summary>Left-button drag: moves the page across the view.</summary>
    public Vector2 MoveDrag { get; init; }

    /// <summary>Right-button drag: across turns the page on the desk, up and down tilts the desk.</summary>
    public Vector2 TurnDrag { get; init; }

    /// <summary>Wheel notches; forward brings the page nearer.</summary>
    public float Wheel { get; init; }

    /// <summary>Keys held this frame.</summary>
    public DeskKeys Held { get; init; }

    /// <summary>Keys that went down this frame.</summary>
    public DeskKeys Pressed { get; init; }
}
