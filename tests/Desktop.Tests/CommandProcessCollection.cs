namespace PageLife.Desktop.Tests;

/// <summary>
/// Tests that run the command line as processes of its own, many at once within a table, each building an index of
/// page images on every core: they run apart from the other tests, so that those that wait on frames within a limit
/// of real time do not wait behind them.
/// </summary>
[CollectionDefinition("Command processes", DisableParallelization = true)]
public sealed class CommandProcessCollection;
