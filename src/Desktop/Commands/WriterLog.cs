using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>A log that writes a command's warnings to a text writer (standard error).</summary>
internal sealed class WriterLog(TextWriter to) : ILog
{
    /// <inheritdoc />
    public void Debug(string text) { }

    /// <inheritdoc />
    public void Info(string text) => to.WriteLine($"warning: {text}");

    /// <inheritdoc />
    public void Warning(string text) => to.WriteLine($"warning: {text}");

    /// <inheritdoc />
    public void Error(string text) => to.WriteLine($"error: {text}");
}
