using System.Text;
using PageLife.Engine;

namespace PageLife.Fuzz;

/// <summary>
/// The readers of downloaded data, each as a target that takes any bytes: it returns when the reader read them or
/// refused them the documented way, and lets any other exception out, which the fuzzer reports as a finding.
/// </summary>
internal static class FuzzTargets
{
    private static readonly string[] Keys = ["Pages", "page_number", "type", "asset_path", "path", "asset_name", "asset_canvas", "asset_canvas_name"];
    private static readonly Lazy<ComponentRegistry> Registry = new(ComponentRegistry.CreateDefault);
    private static readonly Lazy<AssetBundleDecoder> Bundles = new(() => new AssetBundleDecoder(new AuthoringBundleTemplateReader(Registry.Value)));

    /// <summary>The targets by name.</summary>
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> ByName = new Dictionary<string, Action<byte[]>>
    {
        ["catalogue"] = Catalogue,
        ["bundle"] = Bundle,
        ["template"] = Template,
    };

    /// <summary>Parses a catalogue and makes every read the lookups and the dispatch make, and more.</summary>
    public static void Catalogue(byte[] body)
    {
        JsonNode root;
        try
        {
            root = JsonNode.Parse(body);
        }
        catch (JsonReadException)
        {
            return;
        }
        try
        {
            Walk(root, 4);
        }
        finally
        {
            root.Release();
        }
    }

    /// <summary>Opens a bundle the way the app does: read whole or refused with <see cref="InvalidDataException"/>.</summary>
    public static void Bundle(byte[] body)
    {
        try
        {
            var bundle = Bundles.Value.DecodeBundle(body, "http://127.0.0.1/fuzz.bundle");
            foreach (var name in bundle.TemplateNames)
                bundle.LoadTemplate(name).Create();
        }
        catch (InvalidDataException)
        {
        }
    }

    /// <summary>Checks a template file the way a bundle's templates are read (content components only).</summary>
    public static void Template(byte[] body) =>
        TemplateReader.Validate(Encoding.UTF8.GetString(body), "fuzz.template.json", Registry.Value.ForContent());

    private static void Walk(JsonNode node, int depth)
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
                Walk(member, depth - 1);
        for (var i = -1; i <= Math.Min(count, 4); i++)
            if (Read(() => node[i], out var element))
                Walk(element, depth - 1);
    }

    // A read error is how a read of no node at all fails; the app ends the reading task there.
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
