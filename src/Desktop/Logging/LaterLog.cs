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
    private List<Action<ILog>>? held = [];
    private ILog? target;

    /// <summary>Writes the lines kept so far to the log, and every later line straight to it.</summary>
    public void Attach(ILog log)
    {
        lock (gate)
        {
            foreach (var write in held ?? [])
                write(log);
            held = null;
            target = log;
        }
    }

    /// <inheritdoc />
    public void Debug(string text) => Write(log => log.Debug(text));

    /// <inheritdoc />
    public void Info(string text) => Write(log => log.Info(text));

    /// <inheritdoc />
    public void Warning(string text) => Write(log => log.Warning(text));

    /// <inheritdoc />
    public void Error(string text) => Write(log => log.Error(text));

    private void Write(Action<ILog> write)
    {
        ILog to;
        lock (gate)
        {
            if (target is null)
            {
                held!.Add(write);
                return;
            }
            to = target;
        }
        write(to);
    }
}
