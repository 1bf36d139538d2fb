namespace PageLife.Engine;

/// <summary>A screen of a fixed size that records the rotation rules set on it; used headless.</summary>
public sealed class FixedScreen(int width = 540, int height = 960) : IScreen
{
    /// <inheritdoc />
    public int Width { get; set; } = width;

    /// <inheritdoc />
    public int Height { get; set; } = height;

    /// <inheritdoc />
    public bool AutorotateToPortrait { get; set; } = true;

    /// <inheritdoc />
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;

    /// <inheritdoc />
    public bool AutorotateToLandscapeLeft { get; set; }

    /// <inheritdoc />
    public bool AutorotateToLandscapeRight { get; set; }

    /// <inheritdoc />
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
}
