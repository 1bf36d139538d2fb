/*
 * Checks the lines HostLogging writes for given LogSettings, and the settings the command line is
 * parsed into. Logging builds a HostLogging over two string writers in place of the two streams
 * and a clock that stands still, so that whole lines can be compared exactly. The tests read the
 * writers after the HostLogging is disposed.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace PageLife.Desktop.Tests;

/// <summary>The host's log lines: levels, where each goes, time stamps and JSON, as the command line asks.</summary>
public sealed class HostLoggingTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so both writers start empty.
    /// </summary>
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    [Fact]
    public void Info_lines_go_to_the_output_and_errors_to_the_error_stream_in_the_order_logged()
    {
        using (var logging = Logging(LogSettings.Default))
        {
            logging.Log.Info("first");
            logging.Log.Error("broken");
            logging.Log.Warning("careful");
            logging.Log.Info("second");
            // This goes through a logger of another category, and the default level has to hold
            // for it too.
            logging.Logger("serve").LogDebug("hidden below info");
        }
        // Order can only be checked within one stream; with two writers, how their lines
        // interleave is lost.
        Assert.Equal("INFO first\nINFO second\n", output.ToString());
        Assert.Equal("ERROR broken\nWARN careful\n", errors.ToString());
    }

    /// <summary>
    /// Level None silences even errors, while Debug changes only what is let through: the error
    /// still goes to the error stream.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Error, "", "ERROR broken\n")]
    [InlineData(LogLevel.None, "", "")]
    [InlineData(LogLevel.Debug, "DEBUG detail\nINFO first\n", "ERROR broken\n")]
    public void The_log_level_leaves_out_every_line_below_it(LogLevel level, string expectedOutput, string expectedErrors)
    {
        using (var logging = Logging(LogSettings.Default with { Level = level }))
        {
            logging.Log.Debug("detail");
            logging.Log.Info("first");
            logging.Log.Error("broken");
        }
        Assert.Equal((expectedOutput, expectedErrors), (output.ToString(), errors.ToString()));
    }

    [Fact]
    public void Time_stamps_lead_text_lines_and_json_lines_carry_level_category_message_and_time()
    {
        using (var logging = Logging(LogSettings.Default with { Timestamps = true }))
            logging.Log.Info("Screenshot written to shot.png.");
        // The clock's 6 milliseconds are padded to .006, and the zero offset is written as Z.
        Assert.Equal("2026-01-02T03:04:05.006Z INFO Screenshot written to shot.png.\n", output.ToString());

        output.GetStringBuilder().Clear();
        using (var logging = Logging(LogSettings.Default with { Json = true, Timestamps = true }))
            logging.Log.Error("Kraków \"quoted\"");
        // The first message was an info line and went to the output, so the error stream holds
        // only the JSON line. Reading it back shows that the quotes and the Polish letter survive
        // escaping.
        using var line = JsonDocument.Parse(errors.ToString());
        var root = line.RootElement;
        Assert.Equal(("2026-01-02T03:04:05.006Z", "Error", "PageLife", "Kraków \"quoted\""),
            (root.GetProperty("time").GetString(), root.GetProperty("level").GetString(),
             root.GetProperty("category").GetString(), root.GetProperty("message").GetString()));
        // The parser would also accept an object spread over several lines, so this checks that
        // the entry takes just one.
        Assert.Single(errors.ToString().TrimEnd('\n').Split('\n'));
    }

    [Theory]
    [InlineData("run", LogLevel.Information, false, false, false)]
    [InlineData("run --log-level=warning --log-time", LogLevel.Warning, true, false, false)]
    [InlineData("--log-format json serve . --native-log", LogLevel.Information, false, true, true)]
    [InlineData("try-page 2 --log-level none", LogLevel.None, false, false, false)]
    public void The_logging_options_stand_before_or_after_any_command(string line, LogLevel level, bool time, bool json, bool native)
    {
        var root = PagelifeCommandLine.Create(new CommandIo(TextWriter.Null, TextWriter.Null));
        // The line is split at each space, so no argument in the table can contain one.
        var result = PagelifeCommandLine.Parse(root, line.Split(' '));
        Assert.Empty(result.Errors);
        Assert.Equal(new LogSettings(level, time, json, native), LogSettings.From(result));
    }

    [Fact]
    public void An_unknown_log_level_is_a_usage_error()
    {
        var (status, _, errors) = CommandLineTests.Pagelife("run", "--log-level", "loud");
        Assert.Equal(2, status);
        Assert.Contains("'loud'", errors);
    }

    private HostLogging Logging(LogSettings settings) =>
        new(settings, new CommandIo(output, errors), new FixedClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, 6, TimeSpan.Zero)));

    /// <summary>
    /// Only the UTC time stands still; timers and elapsed time from this provider would still run
    /// on the real clock.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
