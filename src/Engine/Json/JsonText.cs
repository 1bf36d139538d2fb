using System.Text.Json;

namespace PageLife.Engine;

/// <summary>
/// The engine's JSON parser, for the catalogue and for scene and template files alike: well-formed JSON with comments
/// and trailing commas allowed. An escaped unpaired surrogate ("\ud800") parses but is no text, so the callers refuse a
/// document holding one, naming where it is.
/// </summary>
internal static class JsonText
{
    private const int MaxDepth = 128;

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth,
    };

    /// <summary>Parses UTF-8 JSON (the bytes must not change while the document is used); throws <see cref="JsonException"/>.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8) => JsonDocument.Parse(utf8, Options);

    /// <summary>
    /// Where the first string that is no text sits ("$.root.children[0].name"), or null; strings are only walked when
    /// the bytes hold an escape that may be such a surrogate, so ordinary documents are not read twice.
    /// </summary>
    public static string? UnpairedSurrogateAt(JsonDocument document, ReadOnlySpan<byte> utf8) =>
        MayHoldSurrogateEscape(utf8) ? UnreadableText(document.RootElement, "$") : null;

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

    private static string? UnreadableText(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Readable(() => e.GetString()) ? null : path;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                    if (UnreadableText(item, $"{path}[{i++}]") is { } inItem)
                        return inItem;
                return null;
            case JsonValueKind.Object:
                var position = 0;
                foreach (var member in e.EnumerateObject())
                {
                    if (!Readable(() => member.Name))
                        return $"{path} (the name of member {position})";
                    if (UnreadableText(member.Value, $"{path}.{member.Name}") is { } inMember)
                        return inMember;
                    position++;
                }
                return null;
            default:
                return null;
        }
    }

    private static bool Readable(Func<string?> read)
    {
        try
        {
            read();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
