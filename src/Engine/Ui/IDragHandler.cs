namespace PageLife.Engine;

/// <summary>Receives each movement of a drag that began on its object.</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved while held after pressing the object.</summary>
    void OnDrag(PointerEvent pointer);
}
