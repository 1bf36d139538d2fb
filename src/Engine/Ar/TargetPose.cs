using System.Numerics;

namespace PageLife.Engine;

/// <summary>
/// Where a tracked page sits relative to the camera: its centre, in page widths, and its rotation, in the camera's
/// space (x right, y up, looking along −z). The page's own space has the page in its x–z plane, +x toward the right
/// edge, +z toward the top edge, and the printed side facing −y, so a canvas turned 90° about x reads upright on it.
/// </summary>
public readonly record struct TargetPose(Vector3 Position, Quaternion Rotation)
{
    /// <summary>A page straight ahead at a distance, printed side toward the camera, top edge up.</summary>
    public static TargetPose Facing(float distance) =>
        new(new Vector3(0, 0, -distance), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
}
