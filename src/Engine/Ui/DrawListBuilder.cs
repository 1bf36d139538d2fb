namespace PageLife.Engine;

/// <summary>Builds the renderer-neutral draw list of a scene.</summary>
internal static class DrawListBuilder
{
    internal static void Build(Scene scene, DrawList list, FrameTime time) => list.Clear(time.FrameCount);
}
