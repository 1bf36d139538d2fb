using Microsoft.Extensions.Logging;
using PageLife.Engine;

namespace PageLife.TestSupport;

/// <summary>A log that keeps its lines in memory, optionally passing them on to another log.</summary>
public sealed class RecordingLog(ILog? next = null) : ILog
{
    private readonly List<LogLine> lines = [];
    private readonly Lock gate = new();

    /// <summary>Called with each line as it is written.</summary>
    public event Action<LogLine>? Written;

    /// <summary>The lines written so far, debug lines included.</summary>
    public IReadOnlyList<LogLine> AllLines
    {
        get
        {
            lock (gate)
                return lines.ToArray();
        }
    }

    /// <summary>The lines written so far at info level and above: what the app's written log shows.</summary>
    public IReadOnlyList<LogLine> Lines => AllLines.Where(l => l.Level >= LogLevel.Information).ToArray();

    /// <summary>The texts of <see cref="Lines"/>, without their levels.</summary>
    public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToArray();

    /// <summary>The texts written at error level.</summary>
    public IReadOnlyList<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    /// <summary>The texts written at debug level.</summary>
    public IReadOnlyList<string> DebugTexts => AllLines.Where(l => l.Level == LogLevel.Debug).Select(l => l.Text).ToArray();

    /// <inheritdoc />
    public void Debug(string text) => Add(new LogLine(LogLevel.Debug, text));

    /// <inheritdoc />
    public void Info(string text) => Add(new LogLine(LogLevel.Information, text));

    /// <inheritdoc />
    public void Warning(string text) => Add(new LogLine(LogLevel.Warning, text));

    /// <inheritdoc />
    public void Error(string text) => Add(new LogLine(LogLevel.Error, text));

    /// <summary>Forgets the lines written so far.</summary>
    public void Clear()
    {
        lock (gate)
            lines.Clear();
    }

    private void Add(LogLine line)
    {
        lock (gate)
            lines.Add(line);
        Forward(line);
        Written?.Invoke(line);
    }

    private void Forward(LogLine line)
    {
        switch (line.Level)
        {
            case LogLevel.Debug: next?.Debug(line.Text); break;
            case LogLevel.Information: next?.Info(line.Text); break;
            case LogLevel.Warning: next?.Warning(line.Text); break;
            default: next?.Error(line.Text); break;
        }
    }
}
