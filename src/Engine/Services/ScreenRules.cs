namespace PageLife.Engine;

/// <summary>The two sets of rotation rules the app applies.</summary>
public static class ScreenRules
{
    /// <summary>Allows all four orientations and turns on automatic rotation.</summary>
    public static void ApplyFullAutoRotation(IScreen screen)
    {
        screen.AutorotateToPortrait = true;
        screen.AutorotateToPortraitUpsideDown = true;
        screen.AutorotateToLandscapeLeft = true;
        screen.AutorotateToLandscapeRight = true;
        screen.Orientation = ScreenOrientation.AutoRotation;
    }

    /// <summary>Allows portrait and portrait upside down only and turns on automatic rotation.</summary>
    public static void ApplyPortraitAutoRotation(IScreen screen)
    {
        screen.AutorotateToPortrait = true;
        screen.AutorotateToPortraitUpsideDown = true;
        screen.AutorotateToLandscapeLeft = false;
        screen.AutorotateToLandscapeRight = false;
        screen.Orientation = ScreenOrientation.AutoRotation;
    }

    /// <summary>True when every landscape orientation is allowed as well as portrait.</summary>
    public static bool IsFullAutoRotation(IScreen screen) =>
        screen.AutorotateToPortrait && screen.AutorotateToPortraitUpsideDown &&
        screen.AutorotateToLandscapeLeft && screen.AutorotateToLandscapeRight;
}
