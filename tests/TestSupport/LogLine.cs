/*
 * Renders a log level and its text as one string, so a Warning with "disk full" reads "WARN disk
 * full".
 */
using Microsoft.Extensions.Logging;

namespace PageLife.TestSupport;

/// <summary>One line of a recorded log.</summary>
public sealed record LogLine(LogLevel Level, string Text)
{
    /// <inheritdoc />
    public override string ToString() => $"{Name(Level)} {Text}";

    /// <summary>
    /// Levels without their own case, Trace and None as well as Critical, come out as ERROR.
    /// </summary>
    private static string Name(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
