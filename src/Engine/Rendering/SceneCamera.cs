using System.Numerics;

namespace PageLife.Engine;

/// <summary>The camera the world is drawn through: a perspective looking along its object's −z with +y up, and a background picture.</summary>
public class SceneCamera : Component, ICameraView
{
    /// <summary>The vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The nearest distance drawn.</summary>
    public float Near { get; set; } = 0.01f;

    /// <summary>The farthest distance drawn.</summary>
    public float Far { get; set; } = 1000f;

    /// <summary>The colour behind everything where no background picture is shown.</summary>
    public Colour BackgroundColour { get; set; } = Colour.Black;

    /// <summary>The picture behind everything, scaled to cover the window (the AR camera image); none shows the colour.</summary>
    public Picture? Background { get; set; }

    /// <summary>The first active camera of a scene, or null when it has none.</summary>
    public static SceneCamera? Find(Scene scene) =>
        scene.FirstActive(0, static (o, _) => o.GetComponent<SceneCamera>() is { Enabled: true })?.GetComponent<SceneCamera>();

    /// <summary>The camera's view for a window of a size.</summary>
    public CameraView ViewFor(int screenWidth, int screenHeight)
    {
        var rotation = Owner.Transform.Rotation;
        return new CameraView(
            Owner.Transform.Position,
            Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, rotation)),
            Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation)),
            FieldOfView, Near, Far, screenWidth, screenHeight, Background, BackgroundColour);
    }

    /// <inheritdoc />
    public bool TryScreenPointToRay(Vector2 screenPosition, out Vector3 origin, out Vector3 direction)
    {
        var screen = Scene.Runtime.Services.Screen;
        return ViewFor(screen.Width, screen.Height).TryScreenPointToRay(screenPosition, out origin, out direction);
    }
}
