namespace PageLife.Desktop.Tests;

/// <summary>Tests that open a window: Raylib has one window per process, so they run one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
