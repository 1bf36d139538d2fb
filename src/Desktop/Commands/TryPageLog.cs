using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// The app's log in a try-page run: with --log each line is written as the app writes it ("INFO text", "ERROR text"),
/// in order among the report's events, once the run has begun watching; otherwise nothing is written.
/// </summary>
internal sealed class TryPageLog(TryPageReport report, bool shown) : ILog
{
    /// <summary>Whether lines are written yet.</summary>
    public bool Writing { get; set; }

    /// <inheritdoc />
    public void Debug(string text) { }

    /// <inheritdoc />
    public void Info(string text) => Line("INFO", text);

    /// <inheritdoc />
    public void Warning(string text) => Line("WARN", text);

    /// <inheritdoc />
    public void Error(string text) => Line("ERROR", text);

    private void Line(string level, string text)
    {
        if (shown && Writing)
            report.Event($"{level} {text}");
    }
}
