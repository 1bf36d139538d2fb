namespace PageLife.Engine;

/// <summary>The two sets of rotation rules the app applies.</summary>
public static class ScreenRules
{
    /// <summary>Allows all four orientations and turns on automatic rotation.</summary>
    public static void ApplyFullAutoRotation(IScreen screen) => Apply(screen, landscape: true);

    /// <summary>Allows portrait and portrait upside down only and turns on automatic rotation.</summary>
    public static void ApplyPortraitAutoRotation(IScreen screen) => Apply(screen, landscape: false);

    // The allowed orientations are set in this order, then the orientation: the order the rules are written in.
    private static void Apply(IScreen screen, bool landscape)
    {
        screen.AutorotateToPortrait = true;
        screen.AutorotateToPortraitUpsideDown = true;
        screen.AutorotateToLandscapeLeft = landscape;
        screen.AutorotateToLandscapeRight = landscape;
        screen.Orientation = ScreenOrientation.AutoRotation;
    }

    /// <summary>True when every landscape orientation is allowed as well as portrait.</summary>
    public static bool IsFullAutoRotation(IScreen screen) =>
        screen.AutorotateToPortrait && screen.AutorotateToPortraitUpsideDown &&
        screen.AutorotateToLandscapeLeft && screen.AutorotateToLandscapeRight;
}
