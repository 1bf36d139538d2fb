using PageLife.Engine;

namespace PageLife.App;

/// <summary>
/// A page record of the content catalogue as the app reads it, each member through the lenient reader's text or
/// integer value, so an absent member reads as empty text or 0. Reading "asset_path" can fail where the reader meets a
/// plain value instead of an object: then <see cref="Paths"/> holds the addresses read before it and
/// <see cref="PathsFault"/> says why the next one cannot be read; <see cref="FirstPathFault"/> does the same for element 0,
/// which the "360", "url" and "pdf" pages read even when "asset_path" holds no element.
/// </summary>
public sealed record PageRecord
{
    /// <summary>The record's position in "Pages", counted from 0.</summary>
    public int Index { get; init; }

    /// <summary>"page_number" as an integer value: 0 when absent or not a number.</summary>
    public int PageNumber { get; init; }

    /// <summary>"type" as text; see <see cref="ContentType"/>.</summary>
    public string Type { get; init; } = "";

    /// <summary>The element count of "asset_path": 0 when it is absent or not an array or object.</summary>
    public int PathCount { get; init; }

    /// <summary>The "path" of each element of "asset_path" in order, as far as they can be read.</summary>
    public IReadOnlyList<string> Paths { get; init; } = [];

    /// <summary>Why the element after the last of <see cref="Paths"/> cannot be read; null when all of them were.</summary>
    public string? PathsFault { get; init; }

    /// <summary>The "path" of element 0 of "asset_path"; empty text when there is no element 0.</summary>
    public string FirstPath { get; init; } = "";

    /// <summary>Why element 0's "path" cannot be read; null when it can.</summary>
    public string? FirstPathFault { get; init; }

    /// <summary>"asset_name": the 360 view's template in its bundle.</summary>
    public string AssetName { get; init; } = "";

    /// <summary>"asset_canvas": the address of the bundle holding the page's target canvas.</summary>
    public string AssetCanvas { get; init; } = "";

    /// <summary>"asset_canvas_name": the target canvas's template in that bundle.</summary>
    public string AssetCanvasName { get; init; } = "";

    /// <summary>
    /// Reads the record at a position of "Pages" (a missing record reads as all empty); throws
    /// <see cref="JsonReadException"/> when the record itself is a plain value.
    /// </summary>
    public static PageRecord Read(JsonNode pages, int index)
    {
        var record = pages[index];
        var paths = record["asset_path"];
        var (read, fault) = ReadPaths(paths);
        var (first, firstFault) = ReadPath(paths, 0);
        return new PageRecord
        {
            Index = index,
            PageNumber = record["page_number"].AsInt,
            Type = record["type"].Value,
            PathCount = paths.Count,
            Paths = read,
            PathsFault = fault,
            FirstPath = first,
            FirstPathFault = firstFault,
            AssetName = record["asset_name"].Value,
            AssetCanvas = record["asset_canvas"].Value,
            AssetCanvasName = record["asset_canvas_name"].Value,
        };
    }

    /// <summary>Element 0's "path", or the reader's failure when it cannot be read.</summary>
    public string RequireFirstPath() => FirstPathFault is { } fault ? throw new JsonReadException(fault) : FirstPath;

    private static (List<string> Read, string? Fault) ReadPaths(JsonNode paths)
    {
        var read = new List<string>();
        var count = paths.Count;
        for (var k = 0; k < count; k++)
        {
            var (path, fault) = ReadPath(paths, k);
            if (fault is not null)
                return (read, fault);
            read.Add(path);
        }
        return (read, null);
    }

    private static (string Path, string? Fault) ReadPath(JsonNode paths, int k)
    {
        try
        {
            return (paths[k]["path"].Value, null);
        }
        catch (JsonReadException ex)
        {
            return ("", ex.Message);
        }
    }
}
