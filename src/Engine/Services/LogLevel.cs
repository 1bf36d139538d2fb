namespace PageLife.Engine;

/// <summary>The level of a log line.</summary>
public enum LogLevel
{
    /// <summary>Progress and addresses.</summary>
    Info,

    /// <summary>Failures.</summary>
    Error,
}
