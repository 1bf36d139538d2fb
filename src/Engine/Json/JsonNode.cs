using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace PageLife.Engine;

/// <summary>
/// A node of a leniently read JSON document. Reads through absent members end in a missing node (empty text, count 0,
/// integer 0) instead of failing; a member or element of a plain value is no node at all, and any read of it throws a
/// <see cref="JsonReadException"/> naming the path it came from. A node is a small value over the parsed document:
/// reading allocates only the text a read returns, and a node's path is made from the document when a message needs it.
/// </summary>
public readonly struct JsonNode
{
    private readonly JsonTree tree;

    // The node itself for the document's kinds; for a missing node or no node, the nearest node the document holds.
    private readonly JsonElement element;

    // For a missing node or no node: the step from that nearest node, a key or else an index, and for a missing node
    // under a missing node the steps in between.
    private readonly string? key;
    private readonly int index;
    private readonly string? between;

    private JsonNode(JsonTree tree, JsonKind kind, JsonElement element, string? key = null, int index = 0, string? between = null)
    {
        this.tree = tree;
        Kind = kind;
        this.element = element;
        this.key = key;
        this.index = index;
        this.between = between;
    }

    /// <summary>The node's kind.</summary>
    public JsonKind Kind { get; }

    /// <summary>Where the node sits in the document ("$.Pages[3].type"), for messages; made when asked.</summary>
    public string Path => IsStep ? AnchorPath + between + Step : AnchorPath;

    /// <summary>True for a key or index the document does not hold.</summary>
    public bool IsMissing => Kind == JsonKind.Missing;

    /// <summary>True for no node at all.</summary>
    public bool IsNone => Kind == JsonKind.None;

    /// <summary>Parses text leniently; throws <see cref="JsonReadException"/> when it cannot be read at all.</summary>
    public static JsonNode Parse(string text) => JsonTextReader.Read(System.Text.Encoding.UTF8.GetBytes(text)).Root;

    /// <summary>
    /// Parses a response body leniently, reading the bytes in place (they must not change while the tree is used);
    /// throws <see cref="JsonReadException"/> when they cannot be read at all. Reads the same as the body's UTF-8 text.
    /// </summary>
    public static JsonNode Parse(ReadOnlyMemory<byte> utf8) => JsonTextReader.Read(utf8).Root;

    /// <summary>The member of an object, a missing node on an array or missing node, no node at all on a plain value.</summary>
    public JsonNode this[string key] => Kind switch
    {
        JsonKind.Object => element.TryGetProperty(key, out var value) ? tree.Node(value) : MissingAt(key, 0),
        JsonKind.Array => MissingAt(key, 0),
        JsonKind.Missing => MissingAt(key, 0),
        JsonKind.None => throw ReadFromNone($"member \"{key}\""),
        _ => new JsonNode(tree, JsonKind.None, element, key),
    };

    /// <summary>The element of an array, the member value at that position of an object, a missing node past the end.</summary>
    public JsonNode this[int index] => Kind switch
    {
        JsonKind.Array => tree.ElementAt(element, index) is { } item ? tree.Node(item) : MissingAt(null, index),
        JsonKind.Object => MemberAt(index) is { } member ? tree.Node(member.Value) : new JsonNode(tree, JsonKind.None, element, null, index),
        JsonKind.Missing => MissingAt(null, index),
        JsonKind.None => throw ReadFromNone($"element {index}"),
        _ => new JsonNode(tree, JsonKind.None, element, null, index),
    };

    /// <summary>The number of elements of an array or members of an object; 0 for any other node.</summary>
    public int Count => Kind switch
    {
        JsonKind.Array => element.GetArrayLength(),
        JsonKind.Object => element.GetPropertyCount(),
        JsonKind.None => throw ReadFromNone("the element count"),
        _ => 0,
    };

    /// <summary>The text value: a string's text, a number in the invariant culture, "True"/"False", "null", else empty.</summary>
    public string Value => Kind switch
    {
        JsonKind.String => tree.Plain?.Text ?? element.GetString() ?? "",
        JsonKind.Number => NumberValue.ToString(CultureInfo.InvariantCulture),
        JsonKind.Bool => IsTrue ? "True" : "False",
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
                return Truncate(NumberValue);
            return double.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var read) ? Truncate(read) : 0;
        }
    }

    /// <summary>Lets the parsed document go, so its pooled memory serves the next parse; every node of it then fails to read.</summary>
    public void Release() => tree.Release();

    /// <summary>The name of an object's member at a position in document order, or null for any other node or position.</summary>
    public string? KeyAt(int position) => Kind == JsonKind.Object && MemberAt(position) is { } member ? member.Name : null;

    /// <inheritdoc />
    public override string ToString() => $"{Describe(Kind, IsTrue)} at {Path}";

    internal static JsonNode Of(JsonTree tree, JsonElement element) => new(tree, KindOf(element), element);

    internal static JsonNode OfPlain(JsonTree tree, JsonKind kind) => new(tree, kind, default);

    private bool IsStep => Kind is JsonKind.Missing or JsonKind.None;

    private string Step => key is not null ? "." + key : $"[{index.ToString(CultureInfo.InvariantCulture)}]";

    private string AnchorPath => tree.PathOf(element);

    private double NumberValue => tree.Plain?.Number
        ?? (element.TryGetDouble(out var value)
            ? value
            : double.Parse(JsonMarshal.GetRawUtf8Value(element), NumberStyles.Float, CultureInfo.InvariantCulture));

    private bool IsTrue => tree.Plain is { } plain ? plain.Text == "True" : element.ValueKind == JsonValueKind.True;

    private JsonProperty? MemberAt(int position)
    {
        if (position < 0)
            return null;
        var i = 0;
        foreach (var member in element.EnumerateObject())
            if (i++ == position)
                return member;
        return null;
    }

    // A missing node keeps the nearest node the document holds; only a chain of absent reads joins steps into text.
    private JsonNode MissingAt(string? stepKey, int stepIndex) => Kind == JsonKind.Missing
        ? new JsonNode(tree, JsonKind.Missing, element, stepKey, stepIndex, between + Step)
        : new JsonNode(tree, JsonKind.Missing, element, stepKey, stepIndex);

    private JsonReadException ReadFromNone(string what) =>
        new($"Cannot read {what} of {Path}: there is no node there ({WhyNone()}).");

    private string WhyNone()
    {
        var anchor = tree.Node(element);
        if (anchor.Kind == JsonKind.Object)
            return $"{AnchorPath} is an object of {anchor.Count} members, which has no member at position {index}";
        return $"{AnchorPath} is a {Describe(anchor.Kind, anchor.IsTrue)}, which has no {(key is null ? "elements" : "members")}";
    }

    private static JsonKind KindOf(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => JsonKind.Object,
        JsonValueKind.Array => JsonKind.Array,
        JsonValueKind.String => JsonKind.String,
        JsonValueKind.Number => JsonKind.Number,
        JsonValueKind.True or JsonValueKind.False => JsonKind.Bool,
        _ => JsonKind.Null,
    };

    // Saturates outside the 32-bit range, where a page number has no meaning anyway, instead of wrapping.
    private static int Truncate(double value) =>
        double.IsNaN(value) ? 0 : value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)Math.Truncate(value);

    private static string Describe(JsonKind kind, bool isTrue) => kind switch
    {
        JsonKind.String => "string",
        JsonKind.Number => "number",
        JsonKind.Bool => isTrue ? "true" : "false",
        JsonKind.Null => "null",
        JsonKind.Object => "object",
        JsonKind.Array => "array",
        JsonKind.Missing => "missing node",
        _ => "no node",
    };
}
