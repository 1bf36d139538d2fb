namespace PageLife.Engine;

/// <summary>The app's log, with a debug, an info, a warning and an error level.</summary>
public interface ILog
{
    /// <summary>Writes a line at debug level: causes and details that the app's written lines leave out.</summary>
    void Debug(string text);

    /// <summary>Writes a line at info level.</summary>
    void Info(string text);

    /// <summary>Writes a line at warning level.</summary>
    void Warning(string text);

    /// <summary>Writes a line at error level.</summary>
    void Error(string text);
}
