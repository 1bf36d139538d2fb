using System.Numerics;

namespace PageLife.Desktop;

/// <summary>
/// The virtual camera's pinhole: image size in pixels and vertical field of view, projecting points of the camera's
/// space (x right, y up, looking along −z, as the scene camera) the same way the renderer does.
/// </summary>
internal readonly record struct CameraLens(int Width, int Height, float FieldOfView)
{
    /// <summary>Nothing nearer than this is seen.</summary>
    public const float Near = 0.05f;

    /// <summary>Width over height.</summary>
    public float Aspect => Width / (float)Height;

    /// <summary>The focal length in pixels.</summary>
    public float Focal => Height / 2f / MathF.Tan(FieldOfView * MathF.PI / 360f);

    /// <summary>Whether a point lies in front of the lens.</summary>
    public static bool InFront(Vector3 point) => point.Z <= -Near;

    /// <summary>Where a point in front of the lens shows in the image, in pixels from the top left.</summary>
    public Vector2 Project(Vector3 point)
    {
        var depth = -point.Z;
        return new Vector2(Width / 2f + Focal * point.X / depth, Height / 2f - Focal * point.Y / depth);
    }
}
