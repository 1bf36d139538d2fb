namespace PageLife.Engine;

/// <summary>
/// What the renderer draws for one frame, built from the scene after all hooks and tasks have run: the camera's
/// background, the world through the camera, then the screen canvases on top, each part in draw order.
/// </summary>
public sealed class DrawList
{
    private List<DrawCommand> world = [];
    private List<DrawCommand> overlay = [];
    private List<DrawCommand> previousWorld = [];
    private List<DrawCommand> previousOverlay = [];
    private (int Width, int Height, CameraView? Camera) previous;

    /// <summary>The frame the list was built for.</summary>
    public long Frame { get; internal set; }

    /// <summary>The window width the list was laid out for.</summary>
    public int ScreenWidth { get; internal set; }

    /// <summary>The window height the list was laid out for.</summary>
    public int ScreenHeight { get; internal set; }

    /// <summary>
    /// Whether the list differs from the frame before's: something to draw came, went, moved or changed (a new camera
    /// or video picture, a fade's step, a pressed button's shade). A host need not draw a frame that has not changed.
    /// </summary>
    public bool Changed { get; private set; } = true;

    /// <summary>The camera the world is seen through; null when the scene has none (then the world part is empty).</summary>
    public CameraView? Camera { get; internal set; }

    /// <summary>The world part: cards, 3D text, shapes and models, in scene order.</summary>
    public IReadOnlyList<DrawCommand> World => world;

    /// <summary>The screen part, drawn over the world: later commands on top.</summary>
    public IReadOnlyList<DrawCommand> Overlay => overlay;

    /// <summary>Every picture the list draws, the camera background included.</summary>
    public IEnumerable<Picture> Pictures()
    {
        if (Camera?.Background is { } background)
            yield return background;
        foreach (var command in world.Concat(overlay))
            if (command is SpriteCommand { Picture: { } p })
                yield return p;
            else if (command is QuadCommand { Picture: { } q })
                yield return q;
    }

    internal void Clear(long frame)
    {
        previous = (ScreenWidth, ScreenHeight, Camera);
        (world, previousWorld) = (previousWorld, world);
        (overlay, previousOverlay) = (previousOverlay, overlay);
        Frame = frame;
        Camera = null;
        world.Clear();
        overlay.Clear();
    }

    // Commands are records: equal when they draw the same thing the same way (pictures compared by identity).
    internal void Finish() =>
        Changed = previous != (ScreenWidth, ScreenHeight, Camera) || !world.SequenceEqual(previousWorld) || !overlay.SequenceEqual(previousOverlay);

    internal void AddWorld(DrawCommand command) => world.Add(command);

    internal void AddOverlay(DrawCommand command) => overlay.Add(command);
}
