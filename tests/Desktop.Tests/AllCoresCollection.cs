namespace PageLife.Desktop.Tests;

/// <summary>
/// Tests whose command keeps every core busy for seconds (rating a book's pages): they run apart from every other
/// test, so the tests that wait on a camera's frames with a time limit are not starved meanwhile.
/// </summary>
[CollectionDefinition("All cores", DisableParallelization = true)]
public sealed class AllCoresCollection;
