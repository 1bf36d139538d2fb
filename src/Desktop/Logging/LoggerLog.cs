using Microsoft.Extensions.Logging;
using ILog = PageLife.Engine.ILog;

namespace PageLife.Desktop;

/// <summary>The engine's log service over a host logger: the app's info and error lines go where the host's logging sends them.</summary>
internal sealed class LoggerLog(ILogger logger) : ILog
{
    public void Info(string text) => logger.Log(LogLevel.Information, "{Text}", text);

    public void Error(string text) => logger.Log(LogLevel.Error, "{Text}", text);
}
