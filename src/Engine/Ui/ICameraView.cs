using System.Numerics;

namespace PageLife.Engine;

/// <summary>How a camera (or a screen-space canvas) turns screen positions into rays in the world.</summary>
public interface ICameraView
{
    /// <summary>The ray from the eye through a screen position, in world space; false when there is none.</summary>
    bool TryScreenPointToRay(Vector2 screenPosition, out Vector3 origin, out Vector3 direction);
}
