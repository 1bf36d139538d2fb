using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>Opens a fetched bundle the way the app does and tells whether it holds a template of a name.</summary>
internal static class BundleInspector
{
    private static readonly Lazy<AssetBundleDecoder> decoder =
        new(() => new AssetBundleDecoder(new AuthoringBundleTemplateReader(ComponentRegistry.CreateDefault())));

    /// <summary>Why the bundle cannot give the template, or null when it can.</summary>
    internal static string? Problem(byte[] bundle, string template)
    {
        AssetBundle opened;
        try
        {
            opened = decoder.Value.DecodeBundle(bundle, "");
        }
        catch (InvalidDataException e)
        {
            return $"the app refuses the bundle: {e.Message}";
        }
        if (opened.TemplateNames.Contains(template))
            return null;
        var held = opened.TemplateNames.Count == 0 ? "none" : string.Join(", ", opened.TemplateNames.Select(n => $"\"{n}\""));
        return $"the bundle holds no template \"{template}\" (it holds {held})";
    }
}
