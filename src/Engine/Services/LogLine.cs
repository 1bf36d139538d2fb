namespace PageLife.Engine;

/// <summary>The level of a log line.</summary>
public enum LogLevel
{
    /// <summary>Progress and addresses.</summary>
    Info,

    /// <summary>Failures.</summary>
    Error,
}

/// <summary>One line of the log.</summary>
public sealed record LogLine(LogLevel Level, string Text)
{
    /// <inheritdoc />
    public override string ToString() => $"{(Level == LogLevel.Info ? "INFO" : "ERROR")} {Text}";
}
