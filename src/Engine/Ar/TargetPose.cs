using System.Numerics;

namespace PageLife.Engine;

/// <summary>
/// Where a tracked page sits relative to the camera: its centre, in page widths, and its rotation, in the camera's
/// space (x right, y up, looking along +z).
/// </summary>
public readonly record struct TargetPose(Vector3 Position, Quaternion Rotation)
{
    /// <summary>A page straight ahead at a distance, facing the camera (its +y out of the page, +z toward the page's top).</summary>
    public static TargetPose Facing(float distance) =>
        new(new Vector3(0, 0, distance), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
}
