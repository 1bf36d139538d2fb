namespace PageLife.Engine;

/// <summary>Receives a pointer press on its object.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down on the object.</summary>
    void OnPointerDown(PointerEvent pointer);
}
