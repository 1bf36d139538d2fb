/*
 * Turns a log entry into a string without writing it; LineLoggerProvider calls Line and sends the
 * result to a writer. The json flag picks the form for each entry, and both forms take their
 * optional time from the same clock. The text form leaves out the category, which only the JSON
 * form carries.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace PageLife.Desktop;

/// <summary>One log entry as a line: "INFO text" (after its UTC time when asked), or a JSON object.</summary>
internal sealed class LogLineFormat(bool json, bool timestamps, TimeProvider clock)
{
    /// <summary>The line of an entry.</summary>
    public string Line(LogLevel level, string category, string message, Exception? exception) =>
        json ? Json(level, category, message, exception) : Text(level, message, exception);

    /// <summary>The short level word of a text line.</summary>
    public static string Word(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "FATAL",
    };

    /// <summary>
    /// The invariant culture keeps the machine's calendar and separators out of the stamp; the
    /// literal Z holds because GetUtcNow has a zero offset.
    /// </summary>
    private string Time() => clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private string Text(LogLevel level, string message, Exception? exception)
    {
        var line = new StringBuilder();
        if (timestamps)
            line.Append(Time()).Append(' ');
        line.Append(Word(level)).Append(' ').Append(message);
        // Only the exception's type and message are given here; the JSON form keeps its full
        // ToString text.
        if (exception is not null)
            line.Append(" (").Append(exception.GetType().Name).Append(": ").Append(exception.Message).Append(')');
        return line.ToString();
    }

    private string Json(LogLevel level, string category, string message, Exception? exception)
    {
        using var buffer = new MemoryStream();
        // The inner using must end before the buffer is read, as disposing the writer flushes its
        // last bytes.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            if (timestamps)
                writer.WriteString("time", Time());
            // This is the enum's name, "Information", not the "INFO" of Word.
            writer.WriteString("level", level.ToString());
            writer.WriteString("category", category);
            writer.WriteString("message", message);
            if (exception is not null)
                writer.WriteString("exception", exception.ToString());
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
