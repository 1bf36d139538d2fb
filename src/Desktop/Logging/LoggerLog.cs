using Microsoft.Extensions.Logging;
using ILog = PageLife.Engine.ILog;

namespace PageLife.Desktop;

/// <summary>The engine's log service over a host logger: the app's lines go where the host's logging sends them.</summary>
internal sealed class LoggerLog(ILogger logger) : ILog
{
    public void Debug(string text) => logger.Log(LogLevel.Debug, "{Text}", text);

    public void Info(string text) => logger.Log(LogLevel.Information, "{Text}", text);

    public void Warning(string text) => logger.Log(LogLevel.Warning, "{Text}", text);

    public void Error(string text) => logger.Log(LogLevel.Error, "{Text}", text);
}
