using System.Text;
using PageLife.Engine;

namespace PageLife.Fuzz;

/// <summary>
/// The readers of downloaded data, each as a target that takes any bytes: it returns when the reader read them or
/// refused them the documented way, and lets any other exception out, which the fuzzer reports as a finding.
/// </summary>
internal static class FuzzTargets
{
    private static readonly Lazy<ComponentRegistry> Registry = new(ComponentRegistry.CreateDefault);
    private static readonly Lazy<AssetBundleDecoder> Bundles = new(() => new AssetBundleDecoder(new AuthoringBundleTemplateReader(Registry.Value)));

    /// <summary>The targets by name.</summary>
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> ByName = new Dictionary<string, Action<byte[]>>
    {
        ["catalogue"] = Catalogue,
        ["bundle"] = Bundle,
        ["template"] = Template,
        ["dispatch"] = DispatchTarget.Run,
        ["page-image"] = TrackingTargets.PageImageFile,
        ["feature-cache"] = TrackingTargets.FeatureCacheFile,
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
            PageLife.TestSupport.JsonWalk.Everything(root, 4);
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
}
