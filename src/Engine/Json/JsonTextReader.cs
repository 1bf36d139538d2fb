using System.Globalization;
using System.Text.Json;

namespace PageLife.Engine;

/// <summary>Turns text into a <see cref="JsonNode"/> tree: well-formed JSON strictly, bare words and numbers as one plain value.</summary>
internal static class JsonTextReader
{
    private const int MaxDepth = 128;

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth,
    };

    internal static JsonNode Read(string text)
    {
        // Editors on some systems save a byte order mark before the document; it is no part of the JSON.
        if (text.StartsWith('\uFEFF'))
            text = text[1..];
        try
        {
            using var document = JsonDocument.Parse(text, Options);
            return Convert(document.RootElement, "$");
        }
        catch (JsonException ex)
        {
            return ReadPlainValue(text) ?? throw new JsonReadException($"The text cannot be read as JSON: {Describe(ex)}");
        }
    }

    // Text with no bracket or quote in it is taken as one plain value, the way a lenient reader sees a bare word.
    private static JsonNode? ReadPlainValue(string text)
    {
        var trimmed = text.Trim();
        if (trimmed.IndexOfAny(['{', '}', '[', ']', '"']) >= 0)
            return null;
        return trimmed switch
        {
            "true" => JsonNode.Bool("$", true),
            "false" => JsonNode.Bool("$", false),
            "null" => JsonNode.Null("$"),
            _ => double.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
                ? JsonNode.Number("$", number)
                : JsonNode.String("$", trimmed),
        };
    }

    private static JsonNode Convert(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var members = new List<KeyValuePair<string, JsonNode>>();
                foreach (var property in element.EnumerateObject())
                    members.Add(new(property.Name, Convert(property.Value, $"{path}.{property.Name}")));
                return JsonNode.Object(path, members);
            case JsonValueKind.Array:
                var elements = new List<JsonNode>();
                var index = 0;
                foreach (var item in element.EnumerateArray())
                    elements.Add(Convert(item, $"{path}[{index++}]"));
                return JsonNode.Array(path, elements);
            case JsonValueKind.String:
                return JsonNode.String(path, element.GetString() ?? "");
            case JsonValueKind.Number:
                return JsonNode.Number(path, element.TryGetDouble(out var value)
                    ? value
                    : double.Parse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture));
            case JsonValueKind.True:
                return JsonNode.Bool(path, true);
            case JsonValueKind.False:
                return JsonNode.Bool(path, false);
            default:
                return JsonNode.Null(path);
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
