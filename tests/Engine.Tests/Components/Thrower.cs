namespace PageLife.Engine.Tests;

/// <summary>A component whose setting refuses every value.</summary>
public sealed class Thrower : Component
{
    public int Value
    {
        get => 0;
        set => throw new InvalidOperationException($"no values today ({value} for {GetType().Name})");
    }
}
