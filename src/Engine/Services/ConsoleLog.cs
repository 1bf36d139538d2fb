using System.Text;

namespace PageLife.Engine;

/// <summary>Writes log lines to a text writer as "INFO text", "WARN text" and "ERROR text", in UTF-8; debug lines are left out.</summary>
public sealed class ConsoleLog : ILog
{
    private readonly TextWriter writer;
    private readonly Lock gate = new();

    /// <summary>Writes to standard output in UTF-8.</summary>
    public ConsoleLog() : this(new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true }) { }

    /// <summary>Writes to a writer of the caller's.</summary>
    public ConsoleLog(TextWriter writer) => this.writer = writer;

    /// <inheritdoc />
    public void Debug(string text) { }

    /// <inheritdoc />
    public void Info(string text) => Write("INFO", text);

    /// <inheritdoc />
    public void Warning(string text) => Write("WARN", text);

    /// <inheritdoc />
    public void Error(string text) => Write("ERROR", text);

    private void Write(string level, string text)
    {
        lock (gate)
            writer.WriteLine($"{level} {text}");
    }
}
