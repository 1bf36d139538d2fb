namespace PageLife.Engine;

/// <summary>Reads a bundle's template files with the authoring reader: registered components only, assets from the bundle.</summary>
public sealed class AuthoringBundleTemplateReader(ComponentRegistry registry) : IBundleTemplateReader
{
    /// <inheritdoc />
    public ObjectTemplate Read(string entryName, string text, BundleContent content) =>
        new BundleAssetResolver(content, registry).ResolveTemplate(entryName, "");
}
