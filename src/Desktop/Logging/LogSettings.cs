using System.CommandLine;
using Microsoft.Extensions.Logging;

namespace PageLife.Desktop;

/// <summary>How a command logs: the lowest level written, time stamps, text or JSON lines, and whether native libraries may print their own messages.</summary>
internal sealed record LogSettings(LogLevel Level, bool Timestamps, bool Json, bool NativeMessages)
{
    /// <summary>Information and above, plain text lines without time, native libraries quiet.</summary>
    public static readonly LogSettings Default = new(LogLevel.Information, false, false, false);

    private static readonly Dictionary<string, LogLevel> Levels = new(StringComparer.OrdinalIgnoreCase)
    {
        ["trace"] = LogLevel.Trace,
        ["debug"] = LogLevel.Debug,
        ["info"] = LogLevel.Information,
        ["warning"] = LogLevel.Warning,
        ["error"] = LogLevel.Error,
        ["none"] = LogLevel.None,
    };

    /// <summary>The logging options every command takes, added to the root so they may stand after any command.</summary>
    public static void AddOptions(RootCommand root)
    {
        var level = new Option<string>("--log-level")
        {
            Description = "the lowest level of log line written: trace, debug, info, warning, error or none",
            HelpName = "LEVEL",
            Recursive = true,
            DefaultValueFactory = _ => "info",
        };
        level.AcceptOnlyFromAmong([.. Levels.Keys]);
        var format = new Option<string>("--log-format")
        {
            Description = "text lines (\"INFO text\") or one JSON object a line",
            HelpName = "text|json",
            Recursive = true,
            DefaultValueFactory = _ => "text",
        };
        format.AcceptOnlyFromAmong("text", "json");
        root.Options.Add(level);
        root.Options.Add(format);
        root.Options.Add(new Option<bool>("--log-time") { Description = "begin each log line with its time (UTC)", Recursive = true });
        root.Options.Add(new Option<bool>("--native-log")
        {
            Description = "let the native libraries (the window's, the sound system's) print their own messages",
            Recursive = true,
        });
    }

    /// <summary>The settings a parsed command line asks for.</summary>
    public static LogSettings From(ParseResult r) => new(
        Levels.GetValueOrDefault(r.GetValue<string>("--log-level") ?? "info", LogLevel.Information),
        r.GetValue<bool>("--log-time"),
        r.GetValue<string>("--log-format") == "json",
        r.GetValue<bool>("--native-log"));
}
