namespace PageLife.Engine.Tests;

/// <summary>
/// Tests that move the process's working directory: they run one at a time, apart from every other test, since a test
/// running beside them would read and write relative paths (and a web server its content root) in the wrong place.
/// </summary>
[CollectionDefinition("Working directory", DisableParallelization = true)]
public sealed class WorkingDirectoryCollection;
