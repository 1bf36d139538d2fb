using System.Numerics;

namespace PageLife.Engine;

/// <summary>A box in the object's local space that catches presses through the camera's ray.</summary>
[ContentComponent]
public class HitBox : Component
{
    /// <summary>The box's centre in local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The box's size in local space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The distance along a world ray (direction of unit length) at which it enters the box; false when it misses.</summary>
    public bool TryHit(Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0;
        var world = Owner.Transform.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var inverse))
            return false;
        var localOrigin = Vector3.Transform(origin, inverse);
        var localDirection = Vector3.TransformNormal(direction, inverse);
        var min = Center - Size / 2f;
        var max = Center + Size / 2f;
        var enter = float.NegativeInfinity;
        var leave = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = localOrigin[axis];
            var d = localDirection[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min[axis] || o > max[axis])
                    return false;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            enter = Math.Max(enter, Math.Min(t1, t2));
            leave = Math.Min(leave, Math.Max(t1, t2));
        }
        if (leave < Math.Max(enter, 0))
            return false;
        var entry = localOrigin + localDirection * Math.Max(enter, 0);
        distance = Vector3.Distance(origin, Vector3.Transform(entry, world));
        return true;
    }
}
