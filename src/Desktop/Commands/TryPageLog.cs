using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>The log of a try-page run: each line is written as "INFO text" or "ERROR text" once the run has pressed.</summary>
internal sealed class TryPageLog(Action<string> write) : ILog
{
    /// <summary>Called before each line, so changes seen so far are written first.</summary>
    public Action? BeforeLine { get; set; }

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
        if (!Writing)
            return;
        BeforeLine?.Invoke();
        write($"{level} {text}");
    }
}
