using System.Numerics;

namespace PageLife.Engine;

/// <summary>
/// The root of a UI tree: over the screen, scaled from a portrait reference screen to the window, or placed in the world
/// by its object's transform and seen through the scene's camera.
/// </summary>
[ContentComponent]
public class Canvas : Component, ICameraView
{
    /// <summary>False draws over the screen; true places the canvas in the world.</summary>
    public bool WorldSpace { get; set; }

    /// <summary>Screen canvases are drawn in increasing order; a higher one is on top and is hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The reference screen's width in canvas units.</summary>
    public float ReferenceWidth { get; set; } = 540;

    /// <summary>The reference screen's height in canvas units.</summary>
    public float ReferenceHeight { get; set; } = 960;

    /// <summary>
    /// True (the default) scales a screen canvas so that the whole reference screen stays visible; false scales it by
    /// the geometric mean of the width and height ratios, so that on a screen turned sideways letters keep their size
    /// and a layout anchored to the edges spreads along the longer side instead of shrinking to the shorter one.
    /// </summary>
    public bool FitWholeReference { get; set; } = true;

    /// <summary>
    /// True turns the reference screen with the window: on a window whose long side lies the other way than the
    /// reference's, the reference's width and height change places (540x960 becomes 960x540), so a landscape window is
    /// scaled by its shorter side, as a portrait one is, and letters keep their size.
    /// </summary>
    public bool TurnWithWindow { get; set; }

    /// <summary>Window pixels per canvas unit of a screen canvas on a window of a size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        var (referenceWidth, referenceHeight) = ReferenceFor(screenWidth, screenHeight);
        var across = screenWidth / Math.Max(1f, referenceWidth);
        var down = screenHeight / Math.Max(1f, referenceHeight);
        return Math.Max(1e-6f, FitWholeReference ? Math.Min(across, down) : MathF.Sqrt(across * down));
    }

    /// <summary>Whether a screen canvas is wider than tall on a window of a size, so that its objects take their <see cref="LandscapeRect"/>.</summary>
    public bool IsLandscapeOn(int screenWidth, int screenHeight) => !WorldSpace && screenWidth > screenHeight;

    private (float Width, float Height) ReferenceFor(int screenWidth, int screenHeight) =>
        TurnWithWindow && screenWidth > screenHeight != ReferenceWidth > ReferenceHeight
            ? (ReferenceHeight, ReferenceWidth)
            : (ReferenceWidth, ReferenceHeight);

    /// <summary>The screen canvas's size in canvas units on a window of a size: the reference screen grown along the longer side.</summary>
    public Vector2 SizeFor(int screenWidth, int screenHeight)
    {
        var scale = ScaleFor(screenWidth, screenHeight);
        return new Vector2(screenWidth / scale, screenHeight / scale);
    }

    /// <summary>Maps a point of a screen canvas's space (origin at the centre, +y up) to window pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 point, int screenWidth, int screenHeight)
    {
        var scale = ScaleFor(screenWidth, screenHeight);
        return new Vector2(screenWidth / 2f + point.X * scale, screenHeight / 2f - point.Y * scale);
    }

    /// <summary>Maps window pixels to a point of a screen canvas's space (origin at the centre, +y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen, int screenWidth, int screenHeight)
    {
        var scale = ScaleFor(screenWidth, screenHeight);
        return new Vector2((screen.X - screenWidth / 2f) / scale, (screenHeight / 2f - screen.Y) / scale);
    }

    /// <summary>For a screen canvas, the ray in the canvas's own space straight into the screen at a position; a world canvas uses the scene's camera.</summary>
    public bool TryScreenPointToRay(Vector2 screenPosition, out Vector3 origin, out Vector3 direction)
    {
        if (WorldSpace)
        {
            if (SceneCamera.Find(Scene) is { } camera)
                return camera.TryScreenPointToRay(screenPosition, out origin, out direction);
            origin = direction = default;
            return false;
        }
        var screen = Scene.Runtime.Services.Screen;
        var point = ScreenToCanvas(screenPosition, screen.Width, screen.Height);
        origin = new Vector3(point, 1000f);
        direction = -Vector3.UnitZ;
        return true;
    }
}
