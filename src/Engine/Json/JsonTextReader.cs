using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace PageLife.Engine;

/// <summary>
/// Turns UTF-8 bytes into a <see cref="JsonTree"/>: well-formed JSON strictly (trailing commas and comments allowed),
/// bare words and numbers as one plain value. Bytes that are no valid UTF-8 read as their text does, each bad sequence
/// taken as U+FFFD.
/// </summary>
internal static class JsonTextReader
{
    internal static JsonTree Read(ReadOnlyMemory<byte> utf8)
    {
        if (!Utf8.IsValid(utf8.Span))
            utf8 = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(utf8.Span));
        // Editors on some systems save a byte order mark before the document; it is no part of the JSON.
        if (utf8.Span.StartsWith("\uFEFF"u8))
            utf8 = utf8[3..];
        JsonDocument document;
        try
        {
            document = JsonText.Parse(utf8);
        }
        catch (JsonException ex)
        {
            return ReadPlainValue(Encoding.UTF8.GetString(utf8.Span)) is { } plain
                ? new JsonTree(plain)
                : throw new JsonReadException($"The text cannot be read as JSON: {Describe(ex)}");
        }
        if (JsonText.UnpairedSurrogateAt(document, utf8.Span) is { } where)
        {
            document.Dispose();
            throw new JsonReadException($"The text cannot be read as JSON: the string at {where} holds an unpaired surrogate escape, which is no text.");
        }
        return new JsonTree(document);
    }

    // Text with no bracket or quote in it is taken as one plain value, the way a lenient reader sees a bare word.
    private static JsonPlainValue? ReadPlainValue(string text)
    {
        var trimmed = text.Trim();
        if (trimmed.IndexOfAny(['{', '}', '[', ']', '"']) >= 0)
            return null;
        return trimmed switch
        {
            "true" => new(JsonKind.Bool, "True"),
            "false" => new(JsonKind.Bool, "False"),
            "null" => new(JsonKind.Null, "null"),
            _ => double.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
                ? new(JsonKind.Number, "", number)
                : new(JsonKind.String, trimmed),
        };
    }

    private static string Describe(JsonException ex) =>
        ex.LineNumber is { } line ? $"{FirstSentence(ex.Message)} (line {line + 1}, position {ex.BytePositionInLine + 1})." : ex.Message;

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }
}
