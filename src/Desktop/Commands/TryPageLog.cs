using PageLife.Engine;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace PageLife.Desktop;

/// <summary>
/// The app's log in a try-page run: with --log each line from the lowest level asked for (info unless --log-level
/// says) is written as the app writes it ("INFO text", "ERROR text"), in order among the report's events, once the
/// run has begun watching; without --log nothing is written.
/// </summary>
internal sealed class TryPageLog(TryPageReport report, LogLevel lowest) : ILog
{
    /// <summary>Whether lines are written yet.</summary>
    public bool Writing { get; set; }

    /// <inheritdoc />
    public void Debug(string text) => Line(LogLevel.Debug, text);

    /// <inheritdoc />
    public void Info(string text) => Line(LogLevel.Information, text);

    /// <inheritdoc />
    public void Warning(string text) => Line(LogLevel.Warning, text);

    /// <inheritdoc />
    public void Error(string text) => Line(LogLevel.Error, text);

    private void Line(LogLevel level, string text)
    {
        if (Writing && level >= lowest)
            report.Event($"{LogLineFormat.Word(level)} {text}");
    }
}
