namespace PageLife.Engine;

/// <summary>The app's log, with an info and an error level.</summary>
public interface ILog
{
    /// <summary>Writes a line at info level.</summary>
    void Info(string text);

    /// <summary>Writes a line at error level.</summary>
    void Error(string text);
}
