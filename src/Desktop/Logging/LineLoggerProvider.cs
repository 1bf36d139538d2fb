using Microsoft.Extensions.Logging;

namespace PageLife.Desktop;

/// <summary>
/// Writes each log entry at once as one line: warnings and errors to the error writer, the rest to the output.
/// Lines are written in the order they are logged, between the command's own output lines, and none is held back
/// when the process ends.
/// </summary>
internal sealed class LineLoggerProvider(TextWriter output, TextWriter errors, LogLineFormat format) : ILoggerProvider
{
    private readonly Lock gate = new();

    public ILogger CreateLogger(string categoryName) => new LineLogger(this, categoryName);

    public void Dispose()
    {
        lock (gate)
        {
            output.Flush();
            errors.Flush();
        }
    }

    private void Write(LogLevel level, string category, string message, Exception? exception)
    {
        var line = format.Line(level, category, message, exception);
        lock (gate)
            (level >= LogLevel.Warning ? errors : output).WriteLine(line);
    }

    private sealed class LineLogger(LineLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                provider.Write(logLevel, category, formatter(state, exception), exception);
        }
    }
}
