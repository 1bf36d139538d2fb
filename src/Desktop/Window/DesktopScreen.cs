using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// The window as the app's screen, with a simulated device orientation: turning the device (Ctrl+Left/Right) moves the
/// screen to the new orientation only when the app allows it, and a change of the app's rules that forbids the present
/// orientation turns the screen back to an allowed one.
/// </summary>
public sealed class DesktopScreen(int width = 540, int height = 960, ILog? log = null) : IScreen
{
    private static readonly ScreenOrientation[] Clockwise =
        [ScreenOrientation.Portrait, ScreenOrientation.LandscapeRight, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.LandscapeLeft];

    private bool portrait = true, portraitUpsideDown = true, landscapeLeft, landscapeRight;
    private ScreenOrientation orientation = ScreenOrientation.Portrait;

    /// <inheritdoc />
    public int Width { get; private set; } = width;

    /// <inheritdoc />
    public int Height { get; private set; } = height;

    /// <summary>How the simulated device is held.</summary>
    public ScreenOrientation Device { get; private set; } = ScreenOrientation.Portrait;

    /// <summary>The orientation the screen shows: one of the four, never automatic rotation.</summary>
    public ScreenOrientation Current { get; private set; } = ScreenOrientation.Portrait;

    /// <summary>True when the screen shows a landscape orientation, so the window should be wider than tall.</summary>
    public bool IsLandscape => Current is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    /// <inheritdoc />
    public bool AutorotateToPortrait { get => portrait; set { portrait = value; Settle(); } }

    /// <inheritdoc />
    public bool AutorotateToPortraitUpsideDown { get => portraitUpsideDown; set { portraitUpsideDown = value; Settle(); } }

    /// <inheritdoc />
    public bool AutorotateToLandscapeLeft { get => landscapeLeft; set { landscapeLeft = value; Settle(); } }

    /// <inheritdoc />
    public bool AutorotateToLandscapeRight { get => landscapeRight; set { landscapeRight = value; Settle(); } }

    /// <inheritdoc />
    public ScreenOrientation Orientation { get => orientation; set { orientation = value; Settle(); } }

    /// <summary>The window's present size, as the host measured it.</summary>
    public void SetWindowSize(int newWidth, int newHeight)
    {
        Width = Math.Max(1, newWidth);
        Height = Math.Max(1, newHeight);
    }

    /// <summary>Turns the simulated device a quarter turn; the screen follows when the app allows the new orientation.</summary>
    public void TurnDevice(bool clockwise)
    {
        var i = Array.IndexOf(Clockwise, Device);
        Device = Clockwise[(i + (clockwise ? 1 : 3)) % 4];
        var before = Current;
        Settle();
        if (Current == before && Device != before)
            log?.Info($"Screen: {Device} is not allowed now; the screen stays {Current}.");
        else if (Current != before)
            log?.Info($"Screen: turned to {Current}.");
    }

    /// <summary>Whether automatic rotation may show an orientation.</summary>
    public bool Allows(ScreenOrientation candidate) => candidate switch
    {
        ScreenOrientation.Portrait => portrait,
        ScreenOrientation.PortraitUpsideDown => portraitUpsideDown,
        ScreenOrientation.LandscapeLeft => landscapeLeft,
        ScreenOrientation.LandscapeRight => landscapeRight,
        _ => false,
    };

    private void Settle()
    {
        if (orientation != ScreenOrientation.AutoRotation)
        {
            Current = orientation;
            return;
        }
        if (Allows(Device))
            Current = Device;
        else if (!Allows(Current))
            Current = Clockwise.FirstOrDefault(Allows, ScreenOrientation.Portrait);
    }
}
