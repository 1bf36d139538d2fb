namespace PageLife.Engine;

/// <summary>One line of the log.</summary>
public sealed record LogLine(LogLevel Level, string Text)
{
    /// <inheritdoc />
    public override string ToString() => $"{(Level == LogLevel.Info ? "INFO" : "ERROR")} {Text}";
}
