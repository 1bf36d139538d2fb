using System.Numerics;

namespace PageLife.Engine;

/// <summary>Where a camera is and how it projects, for the renderer and for turning pointer positions into rays.</summary>
public sealed record CameraView(
    Vector3 Position,
    Vector3 Forward,
    Vector3 Up,
    float FieldOfView,
    float Near,
    float Far,
    int ScreenWidth,
    int ScreenHeight,
    Picture? Background,
    Colour BackgroundColour)
{
    /// <summary>The ray from the eye through a screen position (window pixels, origin top left).</summary>
    public bool TryScreenPointToRay(Vector2 screenPosition, out Vector3 origin, out Vector3 direction)
    {
        origin = Position;
        direction = default;
        if (ScreenWidth <= 0 || ScreenHeight <= 0 || FieldOfView is <= 0 or >= 180)
            return false;
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = ScreenWidth / (float)ScreenHeight;
        var x = (2f * screenPosition.X / ScreenWidth - 1f) * tanHalf * aspect;
        var y = (1f - 2f * screenPosition.Y / ScreenHeight) * tanHalf;
        var right = Vector3.Normalize(Vector3.Cross(Forward, Up));
        direction = Vector3.Normalize(Forward + right * x + Up * y);
        return true;
    }

    /// <summary>Where a world point shows on the screen (window pixels); false when it is behind the eye.</summary>
    public bool TryWorldToScreen(Vector3 point, out Vector2 screen)
    {
        screen = default;
        var relative = point - Position;
        var depth = Vector3.Dot(relative, Forward);
        if (depth <= 1e-6f)
            return false;
        var right = Vector3.Normalize(Vector3.Cross(Forward, Up));
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = ScreenWidth / (float)ScreenHeight;
        var x = Vector3.Dot(relative, right) / depth / (tanHalf * aspect);
        var y = Vector3.Dot(relative, Up) / depth / tanHalf;
        screen = new Vector2((x + 1f) / 2f * ScreenWidth, (1f - y) / 2f * ScreenHeight);
        return true;
    }
}
