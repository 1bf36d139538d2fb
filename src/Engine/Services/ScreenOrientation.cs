namespace PageLife.Engine;

/// <summary>The orientations a screen can take, and automatic rotation.</summary>
public enum ScreenOrientation
{
    /// <summary>Upright, taller than wide.</summary>
    Portrait,

    /// <summary>Portrait turned half round.</summary>
    PortraitUpsideDown,

    /// <summary>Turned a quarter to the left, wider than tall.</summary>
    LandscapeLeft,

    /// <summary>Turned a quarter to the right, wider than tall.</summary>
    LandscapeRight,

    /// <summary>The device picks among the allowed orientations.</summary>
    AutoRotation,
}
