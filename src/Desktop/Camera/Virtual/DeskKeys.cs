namespace PageLife.Desktop;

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
