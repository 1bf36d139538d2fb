namespace PageLife.Engine;

/// <summary>Routes the frame's pointer input to the topmost control or hit area under it.</summary>
internal static class PointerRouter
{
    internal static void Route(Scene scene, InputState input) { }
}
