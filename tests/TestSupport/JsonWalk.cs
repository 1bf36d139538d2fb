using PageLife.Engine;

namespace PageLife.TestSupport;

/// <summary>
/// Makes every read the catalogue lookups and the dispatch make on a node, and the reads below it, to a depth. Only a
/// read error may come out of a read (it is how a read of no node at all fails, and the app ends the reading task
/// there); anything else escapes, for a test or a fuzzer to report.
/// </summary>
public static class JsonWalk
{
    private static readonly string[] Keys = ["Pages", "page_number", "type", "asset_path", "path", "asset_name", "asset_canvas", "asset_canvas_name", "x"];

    /// <summary>Reads the node's count, text, integer and path, then walks its members and first elements.</summary>
    public static void Everything(JsonNode node, int depth)
    {
        if (!Read(() => node.Count, out var count))
            return;
        Read(() => node.Value, out _);
        Read(() => node.AsInt, out _);
        Read(() => node.Path, out _);
        if (depth == 0)
            return;
        foreach (var key in Keys)
            if (Read(() => node[key], out var member))
                Everything(member, depth - 1);
        for (var i = -1; i <= Math.Min(count, 3); i++)
            if (Read(() => node[i], out var element))
                Everything(element, depth - 1);
    }

    private static bool Read<T>(Func<T> read, out T value)
    {
        try
        {
            value = read();
            return true;
        }
        catch (JsonReadException)
        {
            value = default!;
            return false;
        }
    }
}
