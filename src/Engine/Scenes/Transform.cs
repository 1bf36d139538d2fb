using System.Numerics;

namespace PageLife.Engine;

/// <summary>The placement of a scene object: local position, rotation and scale under its parent.</summary>
public sealed class Transform
{
    private readonly SceneObject owner;

    internal Transform(SceneObject owner) => this.owner = owner;

    /// <summary>Position under the parent.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Rotation under the parent.</summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>Scale under the parent.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>
    /// Rotation under the parent as Euler angles in degrees, applied z first, then x, then y.
    /// A quarter turn about x carries the local +y axis onto the parent's +z axis.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEulerDegrees(LocalRotation);
        set => LocalRotation = FromEulerDegrees(value);
    }

    /// <summary>The matrix from this object's space to its parent's (row vectors, as System.Numerics).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>The matrix from this object's space to the world.</summary>
    public Matrix4x4 WorldMatrix => owner.Parent is { } parent ? LocalMatrix * parent.Transform.WorldMatrix : LocalMatrix;

    /// <summary>Position in the world.</summary>
    public Vector3 Position => WorldMatrix.Translation;

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation => owner.Parent is { } parent ? Quaternion.Normalize(parent.Transform.Rotation * LocalRotation) : LocalRotation;

    /// <summary>Maps a point from this object's space to the world.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>Maps a world point into this object's space; false when the object's scale collapses a dimension.</summary>
    public bool TryInverseTransformPoint(Vector3 world, out Vector3 local)
    {
        if (!Matrix4x4.Invert(WorldMatrix, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector3.Transform(world, inverse);
        return true;
    }

    /// <summary>Sets the local placement so that the object lands on a world matrix under a new parent matrix.</summary>
    internal void SetFromWorld(Matrix4x4 world, Matrix4x4? parentWorld)
    {
        var local = world;
        if (parentWorld is { } p && Matrix4x4.Invert(p, out var inverse))
            local = world * inverse;
        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            LocalScale = scale;
            LocalRotation = Quaternion.Normalize(rotation);
            LocalPosition = translation;
        }
        else
        {
            LocalPosition = local.Translation;
        }
    }

    /// <summary>A rotation from Euler angles in degrees (z, then x, then y).</summary>
    public static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }

    /// <summary>Euler angles in degrees (z, then x, then y) of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        const float toDegrees = 180f / MathF.PI;
        var sinPitch = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        var pitch = MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * toDegrees), Wrap(yaw * toDegrees), Wrap(roll * toDegrees));
    }

    private static float Wrap(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0) wrapped += 360f;
        return wrapped >= 359.9995f ? 0f : wrapped;
    }
}
