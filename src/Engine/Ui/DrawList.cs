namespace PageLife.Engine;

/// <summary>What the renderer draws for one frame, built from the scene after all hooks and tasks have run.</summary>
public sealed class DrawList
{
    /// <summary>The frame the list was built for.</summary>
    public long Frame { get; internal set; }

    internal void Clear(long frame) => Frame = frame;
}
