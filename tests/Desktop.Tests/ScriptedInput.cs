using System.Numerics;
using PageLife.Engine;

namespace PageLife.Desktop.Tests;

/// <summary>Frame input from a script: what happens at which frame, nothing in between.</summary>
internal sealed class ScriptedInput(Dictionary<int, InputState> script) : IInputSource
{
    private int frame;

    public static ScriptedInput ClickAt(Vector2 position, int frame) =>
        new(new() { [frame] = InputState.PressAt(position), [frame + 1] = InputState.ReleaseAt(position) });

    public InputState Read() => script.TryGetValue(frame++, out var input) ? input : InputState.None;
}
