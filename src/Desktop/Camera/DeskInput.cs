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

/// <summary>The keys that steer the virtual camera.</summary>
[Flags]
internal enum DeskKeys
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>Arrow keys: move the page.</summary>
    Left = 1, Right = 2, Up = 4, Down = 8,

    /// <summary>W and S: tilt the desk away and back.</summary>
    TiltAway = 16, TiltBack = 32,

    /// <summary>A and D: lean the desk left and right.</summary>
    LeanLeft = 64, LeanRight = 128,

    /// <summary>Q and E: turn the page on the desk.</summary>
    TurnLeft = 256, TurnRight = 512,

    /// <summary>Plus and minus (or Z and X): nearer and farther.</summary>
    Nearer = 1024, Farther = 2048,

    /// <summary>PageUp and PageDown: the previous and the next page.</summary>
    PreviousPage = 4096, NextPage = 8192,

    /// <summary>Home: put the book back as it started.</summary>
    Reset = 16384,
}
