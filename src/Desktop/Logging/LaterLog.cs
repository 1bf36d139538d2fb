using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// A log whose writer comes a little later: the lines written before it is attached are kept and written, in their
/// order, when it is. The run's logging is made on a worker while the window opens, so its making does not hold the
/// window back.
/// </summary>
internal sealed class LaterLog : ILog
{
    private readonly Lock gate = new();
    private List<(Level Level, string Text)>? held = [];
    private ILog? target;

    private enum Level
    {
        Debug,
        Info,
        Warning,
        Error,
    }

    /// <summary>Writes the lines kept so far to the log, and every later line straight to it.</summary>
    public void Attach(ILog log)
    {
        lock (gate)
        {
            foreach (var (level, text) in held ?? [])
                Write(log, level, text);
            held = null;
            target = log;
        }
    }

    /// <inheritdoc />
    public void Debug(string text) => Write(Level.Debug, text);

    /// <inheritdoc />
    public void Info(string text) => Write(Level.Info, text);

    /// <inheritdoc />
    public void Warning(string text) => Write(Level.Warning, text);

    /// <inheritdoc />
    public void Error(string text) => Write(Level.Error, text);

    private void Write(Level level, string text)
    {
        ILog to;
        lock (gate)
        {
            if (target is null)
            {
                held!.Add((level, text));
                return;
            }
            to = target;
        }
        Write(to, level, text);
    }

    private static void Write(ILog log, Level level, string text)
    {
        switch (level)
        {
            case Level.Debug:
                log.Debug(text);
                break;
            case Level.Info:
                log.Info(text);
                break;
            case Level.Warning:
                log.Warning(text);
                break;
            default:
                log.Error(text);
                break;
        }
    }
}
