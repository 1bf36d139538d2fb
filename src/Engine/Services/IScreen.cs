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

/// <summary>The screen the app draws on.</summary>
public interface IScreen
{
    /// <summary>Width in pixels.</summary>
    int Width { get; }

    /// <summary>Height in pixels.</summary>
    int Height { get; }

    /// <summary>Automatic rotation may pick portrait.</summary>
    bool AutorotateToPortrait { get; set; }

    /// <summary>Automatic rotation may pick portrait upside down.</summary>
    bool AutorotateToPortraitUpsideDown { get; set; }

    /// <summary>Automatic rotation may pick landscape left.</summary>
    bool AutorotateToLandscapeLeft { get; set; }

    /// <summary>Automatic rotation may pick landscape right.</summary>
    bool AutorotateToLandscapeRight { get; set; }

    /// <summary>The orientation the app asked for.</summary>
    ScreenOrientation Orientation { get; set; }
}
