namespace PageLife.Desktop.Tests;

/// <summary>
/// The layout checks build every screen of the app at many window sizes, a few hundred scene loads whose reading and
/// picture decoding go to the thread pool: they run apart from the other tests, so that those that wait on the pool
/// within a limit of real time (a scene load, a web request) do not wait behind them.
/// </summary>
[CollectionDefinition("Layout", DisableParallelization = true)]
public sealed class LayoutCollection;
