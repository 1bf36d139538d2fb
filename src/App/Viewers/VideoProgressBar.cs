using PageLife.Engine;

namespace PageLife.App;

/// <summary>Seeks the player by pressing or dragging on the progress bar: each event goes to the player unchanged.</summary>
[ContentComponent]
public sealed class VideoProgressBar : Component, IPointerDownHandler, IDragHandler
{
    public VideoPlayer? player;

    /// <inheritdoc />
    public void OnPointerDown(PointerEvent pointer) => player!.SeekByPointer(pointer);

    /// <inheritdoc />
    public void OnDrag(PointerEvent pointer) => player!.SeekByPointer(pointer);
}
