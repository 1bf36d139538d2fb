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
    private const int MaxDepth = 128;

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth,
    };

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
            document = JsonDocument.Parse(utf8, Options);
        }
        catch (JsonException ex)
        {
            return ReadPlainValue(Encoding.UTF8.GetString(utf8.Span)) is { } plain
                ? new JsonTree(plain)
                : throw new JsonReadException($"The text cannot be read as JSON: {Describe(ex)}");
        }
        RefuseUnpairedSurrogates(document, utf8.Span);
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

    // An escaped lone surrogate ("\ud800") parses but has no text, so a document holding one cannot be read; strings
    // are only walked when such an escape may be there, so ordinary documents are not read twice.
    private static void RefuseUnpairedSurrogates(JsonDocument document, ReadOnlySpan<byte> utf8)
    {
        if (!MayHoldSurrogateEscape(utf8))
            return;
        try
        {
            ReadAllText(document.RootElement);
        }
        catch (InvalidOperationException ex)
        {
            document.Dispose();
            throw new JsonReadException($"The text cannot be read as JSON: a string holds an unpaired surrogate escape ({ex.Message.TrimEnd('.')}).");
        }
    }

    private static bool MayHoldSurrogateEscape(ReadOnlySpan<byte> utf8)
    {
        for (var at = utf8.IndexOf("\\u"u8); at >= 0 && at + 3 < utf8.Length;)
        {
            if (utf8[at + 2] is (byte)'d' or (byte)'D' && utf8[at + 3] is >= (byte)'8' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F')
                return true;
            var next = utf8[(at + 2)..].IndexOf("\\u"u8);
            at = next < 0 ? -1 : at + 2 + next;
        }
        return false;
    }

    private static void ReadAllText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    _ = member.Name;
                    ReadAllText(member.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    ReadAllText(item);
                break;
            case JsonValueKind.String:
                _ = element.GetString();
                break;
        }
    }

    private static string Describe(JsonException ex) =>
        ex.LineNumber is { } line ? $"{FirstSentence(ex.Message)} (line {line + 1}, position {ex.BytePositionInLine + 1})." : ex.Message;

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }
}
