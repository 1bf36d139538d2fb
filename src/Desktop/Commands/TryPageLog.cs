using PageLife.Engine;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace PageLife.Desktop;

/// <summary>
/// The app's log in a try-page run: with --log each line from the lowest level asked for (info unless --log-level
/// says) is written as the app writes it ("INFO text", "ERROR text"), in order among the report's events, once the
/// run has begun watching; without --log nothing is written. At the debug level the start's lines (the page index's
/// build among them: why cached features were found again) are kept and written first as it begins.
/// </summary>
internal sealed class TryPageLog(TryPageReport report, LogLevel lowest) : ILog
{
    // A start that writes more than this (a folder of thousands of page images) keeps only its first lines.
    private const int MaxStartLines = 1000;

    private readonly object turn = new();
    private readonly List<string> start = [];
    private int startLeftOut;
    private bool writing;

    /// <summary>Whether lines are written yet; set, it writes the start's lines kept at the debug level.</summary>
    public bool Writing
    {
        get => writing;
        set
        {
            lock (turn)
            {
                if (value && !writing)
                {
                    foreach (var line in start)
                        report.Event(line);
                    if (startLeftOut > 0)
                        report.Event($"{LogLineFormat.Word(LogLevel.Debug)} ({startLeftOut} more lines of the start are left out)");
                    start.Clear();
                }
                writing = value;
            }
        }
    }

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
        if (level < lowest)
            return;
        lock (turn)
        {
            if (writing)
                report.Event($"{LogLineFormat.Word(level)} {text}");
            else if (lowest > LogLevel.Debug)
                return;
            else if (start.Count < MaxStartLines)
                start.Add($"{LogLineFormat.Word(level)} {text}");
            else
                startLeftOut++;
        }
    }
}
