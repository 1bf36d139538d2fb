using System.CommandLine;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// A log that writes a command's warnings to a text writer (standard error), and its debug lines when the command line
/// asks for them (--log-level debug or trace).
/// </summary>
internal sealed class WriterLog(TextWriter to, bool debug = false) : ILog
{
    /// <summary>A log for a parsed command line, writing debug lines when its log level lets them through.</summary>
    public static WriterLog For(TextWriter to, ParseResult r) =>
        new(to, LogSettings.From(r).Level <= Microsoft.Extensions.Logging.LogLevel.Debug);

    /// <inheritdoc />
    public void Debug(string text)
    {
        if (debug)
            to.WriteLine($"debug: {text}");
    }

    /// <inheritdoc />
    public void Info(string text) => to.WriteLine($"warning: {text}");

    /// <inheritdoc />
    public void Warning(string text) => to.WriteLine($"warning: {text}");

    /// <inheritdoc />
    public void Error(string text) => to.WriteLine($"error: {text}");
}
