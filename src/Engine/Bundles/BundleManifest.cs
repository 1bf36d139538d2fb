/*
 * Holds a bundle's template names and file list, and converts them from and to JSON. Parse builds
 * the document, hands its root to Read for checking, and turns failures into InvalidDataException
 * through Fault. ToJson writes the same three properties that Read looks for, so the two must
 * change together. Parsing judges only the form of entry names; AssetBundleDecoder later checks
 * that the archive has them.
 */
using System.Text.Json;

namespace PageLife.Engine;

/// <summary>The manifest of a bundle ("bundle.json"): its named templates and the files they use.</summary>
public sealed class BundleManifest
{
    /// <summary>The format tag every manifest carries.</summary>
    public const string FormatTag = "pagelife-bundle/1";

    /// <summary>A manifest of templates (name to entry) and files.</summary>
    public BundleManifest(IReadOnlyList<KeyValuePair<string, string>> templates, IReadOnlyList<string> files)
    {
        // Both lists are kept as given, neither copied nor checked; the checks sit in Read and,
        // for bundles being built, in BundleWriter.
        Templates = templates;
        Files = files;
    }

    /// <summary>The templates: name and entry, in manifest order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Templates { get; }

    /// <summary>The other entries the templates use (pictures, fonts, models).</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>Reads a manifest; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static BundleManifest Parse(byte[] utf8)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The manifest {BundleEntryNames.Manifest} is not valid JSON: {ex.Message}");
        }
        // Elements are unusable once their document is disposed, so Read must copy what it needs
        // into strings and lists before returning.
        using (document)
        {
            try
            {
                return Read(document.RootElement);
            }
            catch (InvalidOperationException ex)
            {
                // A string the parser let through that is no text: bytes that are not UTF-8, an unpaired surrogate escape.
                throw Fault($"holds a string that is no text ({ex.Message.TrimEnd('.')})");
            }
        }
    }

    private static BundleManifest Read(JsonElement root)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, which Parse
        // would report as a bad string, so the kind is tested first.
        if (root.ValueKind != JsonValueKind.Object)
            throw Fault("is not a JSON object");
        // The kind is tested before GetString, which throws on a number or an object. The tag must
        // match exactly, so another version number is refused.
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatTag)
            throw Fault($"lacks \"format\": \"{FormatTag}\"");
        if (!root.TryGetProperty("templates", out var templates) || templates.ValueKind != JsonValueKind.Object)
            throw Fault("lacks a \"templates\" object (template name to entry name)");
        var named = new List<KeyValuePair<string, string>>();
        foreach (var t in templates.EnumerateObject())
        {
            if (t.Value.ValueKind != JsonValueKind.String)
                throw Fault($"gives template \"{t.Name}\" a {t.Value.ValueKind} instead of an entry name");
            // The parser lets repeated properties through, so {"a":"x","a":"y"} arrives here as
            // two entries and the second is refused. Two different names may share one entry.
            if (t.Name.Length == 0 || named.Any(n => n.Key == t.Name))
                throw Fault($"names template \"{t.Name}\" twice or with an empty name");
            named.Add(new(t.Name, t.Value.GetString()!));
        }
        var files = new List<string>();
        // "files" may be absent, which gives an empty list, but a null is refused as not being an
        // array.
        if (root.TryGetProperty("files", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw Fault("has \"files\" that is not an array of entry names");
            foreach (var f in list.EnumerateArray())
            {
                if (f.ValueKind != JsonValueKind.String)
                    throw Fault("has an element of \"files\" that is not an entry name");
                files.Add(f.GetString()!);
            }
        }
        // This is the rule BundleArchiveReader applies to the archive's own names, so "../a.png"
        // is refused here before anyone looks it up.
        foreach (var name in named.Select(n => n.Value).Concat(files))
            if (BundleEntryNames.Problem(name) is { } problem)
                throw Fault($"names an entry \"{name}\" that {problem}");
        return new BundleManifest(named, files);
    }

    /// <summary>The manifest as indented UTF-8 JSON.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is disposed, so this block must close before the
        // final newline is added or the newline would come first.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatTag);
            json.WriteStartObject("templates");
            foreach (var (name, entry) in Templates)
                json.WriteString(name, entry);
            json.WriteEndObject();
            json.WriteStartArray("files");
            foreach (var file in Files)
                json.WriteStringValue(file);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// The problem continues the sentence and the full stop is added here, so callers pass text
    /// such as "is not a JSON object" without one.
    /// </summary>
    private static InvalidDataException Fault(string problem) => new($"The manifest {BundleEntryNames.Manifest} {problem}.");
}
