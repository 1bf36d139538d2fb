namespace PageLife.Desktop;

/// <summary>A fault in the command line of `pagelife run`.</summary>
public sealed class RunUsageException(string message) : Exception(message);
