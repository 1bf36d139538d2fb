namespace PageLife.Engine;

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
