using Microsoft.Extensions.Logging;
using ILog = PageLife.Engine.ILog;

namespace PageLife.Desktop;

/// <summary>A command's logging: the logger factory over the command's writers, and the engine's log service on it.</summary>
internal sealed class HostLogging : IDisposable
{
    /// <summary>The category of the app's own lines.</summary>
    public const string AppCategory = "PageLife";

    private readonly LoggerFactory factory;

    /// <summary>Logging as the settings ask, to the command's output (info and below) and errors (warnings and above).</summary>
    public HostLogging(LogSettings settings, CommandIo io, TimeProvider? clock = null)
    {
        var format = new LogLineFormat(settings.Json, settings.Timestamps, clock ?? TimeProvider.System);
        // Made directly rather than through a service container: building one cost the start about 10 ms.
        factory = new LoggerFactory([new LineLoggerProvider(io.Output, io.Errors, format)], new LoggerFilterOptions { MinLevel = settings.Level });
        Log = new LoggerLog(factory.CreateLogger(AppCategory));
        NativeLogs.Apply(settings.NativeMessages);
    }

    /// <summary>The engine's log service, writing through this logging.</summary>
    public ILog Log { get; }

    /// <summary>A logger of the host's own, for a category such as a command's name.</summary>
    public ILogger Logger(string category) => factory.CreateLogger(category);

    public void Dispose() => factory.Dispose();
}
