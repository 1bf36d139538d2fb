using System.Numerics;

namespace PageLife.Engine;

/// <summary>A pointer press or drag: where on the screen, and the camera through which the pressed control is seen.</summary>
public sealed record PointerEvent(Vector2 ScreenPosition, ICameraView? Camera);

/// <summary>Receives a pointer press on its object.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down on the object.</summary>
    void OnPointerDown(PointerEvent pointer);
}

/// <summary>Receives each movement of a drag that began on its object.</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved while held after pressing the object.</summary>
    void OnDrag(PointerEvent pointer);
}

/// <summary>Receives a press on an object that has a hit area.</summary>
public interface IPressHandler
{
    /// <summary>The object was pressed.</summary>
    void OnPress();
}

/// <summary>How a camera (or a screen-space canvas) turns screen positions into rays in the world.</summary>
public interface ICameraView
{
    /// <summary>The ray from the eye through a screen position, in world space; false when there is none.</summary>
    bool TryScreenPointToRay(Vector2 screenPosition, out Vector3 origin, out Vector3 direction);
}
