using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace PageLife.Engine;

/// <summary>
/// One parsed document behind its <see cref="JsonNode"/> values: the parsed JSON over the response bytes, or the one
/// plain value a bare word or number reads as. Used from one thread at a time, like the nodes over it.
/// </summary>
internal sealed class JsonTree
{
    private readonly JsonDocument? document;

    // The array last read by index and an enumerator standing on the element read, so that reading the elements of a
    // large array one index after the other costs one step each instead of a walk from the start.
    private JsonElement cursorArray;
    private JsonElement.ArrayEnumerator cursor;
    private int cursorIndex = -1;

    internal JsonTree(JsonDocument document)
    {
        this.document = document;
        Root = JsonNode.Of(this, document.RootElement);
    }

    internal JsonTree(JsonPlainValue plain)
    {
        Plain = plain;
        Root = JsonNode.OfPlain(this, plain.Kind);
    }

    internal JsonNode Root { get; }

    internal JsonPlainValue? Plain { get; }

    internal void Release() => document?.Dispose();

    internal JsonNode Node(JsonElement element) => Plain is null ? JsonNode.Of(this, element) : Root;

    internal JsonElement? ElementAt(JsonElement array, int index)
    {
        if (index < 0 || index >= array.GetArrayLength())
            return null;
        if (cursorIndex < 0 || index < cursorIndex || !SameElement(array, cursorArray))
        {
            cursorArray = array;
            cursor = array.EnumerateArray();
            cursorIndex = -1;
        }
        while (cursorIndex < index && cursor.MoveNext())
            cursorIndex++;
        return cursor.Current;
    }

    // Paths are only wanted for messages, so they are found by walking the document from its root, not stored.
    internal string PathOf(JsonElement element)
    {
        if (document is null)
            return "$";
        var path = new StringBuilder("$");
        return Find(document.RootElement, element, path) ? path.ToString() : "$";
    }

    private static bool Find(JsonElement at, JsonElement wanted, StringBuilder path)
    {
        if (SameElement(at, wanted))
            return true;
        var length = path.Length;
        if (at.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in at.EnumerateObject())
            {
                path.Append('.').Append(member.Name);
                if (Find(member.Value, wanted, path))
                    return true;
                path.Length = length;
            }
        }
        else if (at.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var item in at.EnumerateArray())
            {
                path.Append('[').Append(i++).Append(']');
                if (Find(item, wanted, path))
                    return true;
                path.Length = length;
            }
        }
        return false;
    }

    // Two elements of one document are the same node when their text starts at the same byte.
    private static bool SameElement(JsonElement a, JsonElement b) =>
        Unsafe.AreSame(ref MemoryMarshal.GetReference(JsonMarshal.GetRawUtf8Value(a)), ref MemoryMarshal.GetReference(JsonMarshal.GetRawUtf8Value(b)));
}
