namespace PageLife.Engine.Tests;

/// <summary>Records the bound calls it receives.</summary>
public sealed class UiClickCounter : Component
{
    /// <summary>The arguments, in order.</summary>
    public List<string> Said { get; } = [];

    /// <summary>A bindable operation.</summary>
    public void Say(string what) => Said.Add(what);
}
