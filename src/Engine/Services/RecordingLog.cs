namespace PageLife.Engine;

/// <summary>A log that keeps its lines in memory, optionally passing them on to another log.</summary>
public sealed class RecordingLog(ILog? next = null) : ILog
{
    private readonly List<LogLine> lines = [];
    private readonly Lock gate = new();

    /// <summary>Called with each line as it is written.</summary>
    public event Action<LogLine>? Written;

    /// <summary>The lines written so far.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
                return lines.ToArray();
        }
    }

    /// <summary>The texts written so far, without their levels.</summary>
    public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToArray();

    /// <summary>The texts written at error level.</summary>
    public IReadOnlyList<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    /// <inheritdoc />
    public void Info(string text) => Add(new LogLine(LogLevel.Info, text));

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
        if (line.Level == LogLevel.Info) next?.Info(line.Text); else next?.Error(line.Text);
        Written?.Invoke(line);
    }
}
