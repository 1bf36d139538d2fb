namespace PageLife.Desktop.Tests;

/// <summary>
/// Tests that open a window (Raylib has one window per process) or that count the video backend's child processes
/// (whose registry is the process's own): they run one at a time, apart from every other test, while one connection
/// to the display stays open (see <see cref="HeldDisplay"/>).
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<HeldDisplay>;
