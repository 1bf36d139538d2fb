using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using JsonNode = System.Text.Json.Nodes.JsonNode;

namespace PageLife.Desktop;

/// <summary>
/// Gives the AR screen an image target for every page image of the book ("page-N.png" or ".jpg" is page N), each with a
/// canvas whose control loads page N, so an author's own printed pages work without editing the scene. Pages the
/// scene already has a target for keep their own canvas; a scene without image targets is no AR screen and is left
/// as it is.
/// </summary>
internal sealed partial class PageTargets(IReadOnlyList<int> pageNumbers)
{
    /// <summary>The page numbers of the page images in a folder, in order; none when there is no such folder.</summary>
    public static PageTargets FromFolder(string? folder) => new(PageNumbers(folder));

    /// <summary>The pages.</summary>
    public IReadOnlyList<int> Pages => pageNumbers;

    /// <summary>The page numbers of a folder's page images.</summary>
    public static IReadOnlyList<int> PageNumbers(string? folder) =>
        folder is null || !Directory.Exists(folder)
            ? []
            : Directory.EnumerateFiles(folder)
                .Select(f => PageFile().Match(Path.GetFileName(f)))
                .Where(m => m.Success)
                .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))
                .Distinct()
                .Order()
                .ToList();

    /// <summary>The page number of a page image's file name, or null when it is no "page-N" image.</summary>
    public static int? PageNumberOf(string fileName) =>
        PageFile().Match(fileName) is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    /// <summary>The scene file's text with a target added for each page that has none.</summary>
    public string Apply(string json)
    {
        if (pageNumbers.Count == 0 || !SceneText.TryReadObjects(json, out var root, out var objects))
            return json;
        var authored = objects.OfType<JsonObject>().SelectMany(Targets).ToList();
        if (authored.Count == 0)
            return json;
        var names = authored.Select(t => (string?)t["TargetName"]).ToHashSet(StringComparer.Ordinal);
        var taken = objects.OfType<JsonObject>().Select(o => (string?)o["name"]).ToHashSet(StringComparer.Ordinal);
        var template = authored[0];
        foreach (var page in pageNumbers)
        {
            if (names.Contains(DeskBook.TargetName(page)))
                continue;
            var name = $"Target_p{page}";
            while (!taken.Add(name))
                name += "_page";
            objects.Add(Target(name, page, template));
        }
        return root.ToJsonString();
    }

    // Image targets anywhere in an object tree.
    private static IEnumerable<JsonObject> Targets(JsonObject o)
    {
        if (o["components"] is JsonArray components)
            foreach (var c in components.OfType<JsonObject>())
                if (c["type"]?.GetValueKind() == System.Text.Json.JsonValueKind.String && (string?)c["type"] == "ImageTarget")
                    yield return c;
        if (o["children"] is JsonArray children)
            foreach (var child in children.OfType<JsonObject>())
                foreach (var t in Targets(child))
                    yield return t;
    }

    // Made as the scene's own targets are: the same found and lost bindings, a canvas lying on the page with one control.
    private static JsonObject Target(string name, int page, JsonObject template) => new()
    {
        ["name"] = name,
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "ImageTarget",
            ["TargetName"] = DeskBook.TargetName(page),
            ["Width"] = 1,
            ["OnTargetFound"] = template["OnTargetFound"]?.DeepClone() ?? new JsonArray(),
            ["OnTargetLost"] = template["OnTargetLost"]?.DeepClone() ?? new JsonArray(),
        }),
        ["children"] = new JsonArray(new JsonObject
        {
            ["name"] = "Canvas",
            ["position"] = new JsonArray(0, 0, 0.07),
            ["rotation"] = new JsonArray(90, 0, 0),
            ["scale"] = new JsonArray(0.009, 0.009, 0.009),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Canvas", ["WorldSpace"] = true },
                new JsonObject { ["type"] = "UiRect", ["Size"] = new JsonArray(64, 40) },
                new JsonObject { ["type"] = "targetCanvasController" }),
            ["children"] = new JsonArray(Control(name, page)),
        }),
    };

    private static JsonObject Control(string target, int page) => new()
    {
        ["name"] = "Open",
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "UiRect", ["Stretch"] = true, ["Size"] = new JsonArray(0, 0) },
            new JsonObject { ["type"] = "Image", ["Sprite"] = "Pictures/open.png" },
            new JsonObject
            {
                ["type"] = "Button",
                ["OnClick"] = new JsonArray(new JsonObject
                {
                    ["target"] = $"/{target}/Canvas",
                    ["component"] = "targetCanvasController",
                    ["operation"] = "loadAssets",
                    ["argument"] = page,
                }),
            }),
        ["children"] = new JsonArray(new JsonObject
        {
            ["name"] = "Label",
            ["position"] = new JsonArray(0, 2, 0),
            ["components"] = new JsonArray(
                new JsonObject
                {
                    ["type"] = "UiRect",
                    ["Anchor"] = new JsonArray(0.5, 0),
                    ["Pivot"] = new JsonArray(0.5, 0),
                    ["Size"] = new JsonArray(64, 10),
                },
                new JsonObject { ["type"] = "Text", ["Value"] = $"Strona {page}", ["Colour"] = "#FFFFFF", ["FontSize"] = 6 }),
        }),
    };

    // The stem is the tracker's name of the page, so it must read exactly "page-N": no leading zeros, no capitals.
    [GeneratedRegex(@"^page-(0|[1-9]\d{0,5})\.(png|jpg|jpeg)$")]
    private static partial Regex PageFile();
}
