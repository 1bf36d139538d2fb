namespace PageLife.Desktop;

/// <summary>Where a command writes its report and its errors, how it shows progress, and what stops a long-running one; tests give their own.</summary>
internal sealed record CommandIo(TextWriter Output, TextWriter Errors)
{
    /// <summary>Makes the progress bar of a step over a number of items.</summary>
    public Func<int, ProgressBar> Progress { get; init; } = ProgressBar.OnStandardError;

    /// <summary>Stops a command that runs until stopped (serve); null waits for Ctrl+C or SIGTERM only.</summary>
    public CancellationToken? Stop { get; init; }

    /// <summary>The process's own standard output and error.</summary>
    public static CommandIo Console => new(System.Console.Out, System.Console.Error);
}
