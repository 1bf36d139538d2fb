namespace PageLife.Desktop;

/// <summary>The exit statuses every pagelife command keeps to.</summary>
internal static class ExitStatus
{
    /// <summary>The command did what it was asked.</summary>
    public const int Done = 0;

    /// <summary>The command ran and found a fault (in the content, the sources, the environment).</summary>
    public const int FaultFound = 1;

    /// <summary>The command line itself is wrong.</summary>
    public const int UsageError = 2;
}
