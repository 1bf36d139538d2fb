using System.Globalization;

namespace PageLife.Engine;

/// <summary>
/// A node of a leniently read JSON document. Reads through absent members end in a missing node (empty text, count 0,
/// integer 0) instead of failing; a member or element of a plain value is no node at all, and any read of it throws a
/// <see cref="JsonReadException"/> naming the path it came from.
/// </summary>
public sealed class JsonNode
{
    private static readonly IReadOnlyList<KeyValuePair<string, JsonNode>> NoMembers = [];
    private static readonly IReadOnlyList<JsonNode> NoElements = [];

    private readonly IReadOnlyList<KeyValuePair<string, JsonNode>> members;
    private readonly IReadOnlyList<JsonNode> elements;
    private readonly string text;
    private readonly double number;

    private JsonNode(JsonKind kind, string path, string text = "", double number = 0,
        IReadOnlyList<KeyValuePair<string, JsonNode>>? members = null, IReadOnlyList<JsonNode>? elements = null)
    {
        Kind = kind;
        Path = path;
        this.text = text;
        this.number = number;
        this.members = members ?? NoMembers;
        this.elements = elements ?? NoElements;
    }

    /// <summary>The node's kind.</summary>
    public JsonKind Kind { get; }

    /// <summary>Where the node sits in the document ("$.Pages[3].type"), for messages.</summary>
    public string Path { get; }

    /// <summary>True for a key or index the document does not hold.</summary>
    public bool IsMissing => Kind == JsonKind.Missing;

    /// <summary>True for no node at all.</summary>
    public bool IsNone => Kind == JsonKind.None;

    /// <summary>Parses text leniently; throws <see cref="JsonReadException"/> when it cannot be read at all.</summary>
    public static JsonNode Parse(string text) => JsonTextReader.Read(text);

    /// <summary>The member of an object, a missing node on an array or missing node, no node at all on a plain value.</summary>
    public JsonNode this[string key]
    {
        get
        {
            switch (Kind)
            {
                case JsonKind.Object:
                    for (var i = members.Count - 1; i >= 0; i--)
                        if (members[i].Key == key)
                            return members[i].Value;
                    return MissingAt($"{Path}.{key}");
                case JsonKind.Array:
                case JsonKind.Missing:
                    return MissingAt($"{Path}.{key}");
                case JsonKind.None:
                    throw ReadFromNone($"member \"{key}\"");
                default:
                    return NoneAt($"{Path}.{key}", $"{Path} is a {Describe()}, which has no members");
            }
        }
    }

    /// <summary>The element of an array, the member value at that position of an object, a missing node past the end.</summary>
    public JsonNode this[int index]
    {
        get
        {
            switch (Kind)
            {
                case JsonKind.Array:
                    return index >= 0 && index < elements.Count ? elements[index] : MissingAt($"{Path}[{index}]");
                case JsonKind.Object:
                    return index >= 0 && index < members.Count
                        ? members[index].Value
                        : NoneAt($"{Path}[{index}]", $"{Path} is an object of {members.Count} members, which has no member at position {index}");
                case JsonKind.Missing:
                    return MissingAt($"{Path}[{index}]");
                case JsonKind.None:
                    throw ReadFromNone($"element {index}");
                default:
                    return NoneAt($"{Path}[{index}]", $"{Path} is a {Describe()}, which has no elements");
            }
        }
    }

    /// <summary>The number of elements of an array or members of an object; 0 for any other node.</summary>
    public int Count => Kind switch
    {
        JsonKind.Array => elements.Count,
        JsonKind.Object => members.Count,
        JsonKind.None => throw ReadFromNone("the element count"),
        _ => 0,
    };

    /// <summary>The text value: a string's text, a number in the invariant culture, "True"/"False", "null", else empty.</summary>
    public string Value => Kind switch
    {
        JsonKind.String => text,
        JsonKind.Number => number.ToString(CultureInfo.InvariantCulture),
        JsonKind.Bool => text,
        JsonKind.Null => "null",
        JsonKind.None => throw ReadFromNone("the text value"),
        _ => "",
    };

    /// <summary>The integer value: a number truncated toward zero, other text read as a number and truncated, else 0.</summary>
    public int AsInt
    {
        get
        {
            if (Kind == JsonKind.None)
                throw ReadFromNone("the integer value");
            if (Kind == JsonKind.Number)
                return Truncate(number);
            return double.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var read) ? Truncate(read) : 0;
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"{Describe()} at {Path}";

    internal static JsonNode Object(string path, IReadOnlyList<KeyValuePair<string, JsonNode>> members) =>
        new(JsonKind.Object, path, members: members);

    internal static JsonNode Array(string path, IReadOnlyList<JsonNode> elements) => new(JsonKind.Array, path, elements: elements);

    internal static JsonNode String(string path, string text) => new(JsonKind.String, path, text);

    internal static JsonNode Number(string path, double value) => new(JsonKind.Number, path, number: value);

    internal static JsonNode Bool(string path, bool value) => new(JsonKind.Bool, path, value ? "True" : "False");

    internal static JsonNode Null(string path) => new(JsonKind.Null, path);

    private static JsonNode MissingAt(string path) => new(JsonKind.Missing, path);

    private static JsonNode NoneAt(string path, string why) => new(JsonKind.None, path, why);

    private JsonReadException ReadFromNone(string what) =>
        new($"Cannot read {what} of {Path}: there is no node there ({text}).");

    // Saturates outside the 32-bit range, where a page number has no meaning anyway, instead of wrapping.
    private static int Truncate(double value) =>
        double.IsNaN(value) ? 0 : value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)Math.Truncate(value);

    private string Describe() => Kind switch
    {
        JsonKind.String => "string",
        JsonKind.Number => "number",
        JsonKind.Bool => text == "True" ? "true" : "false",
        JsonKind.Null => "null",
        JsonKind.Object => "object",
        JsonKind.Array => "array",
        JsonKind.Missing => "missing node",
        _ => "no node",
    };
}
