namespace PageLife.Engine;

/// <summary>
/// Resolves what a bundle's template files name inside the bundle itself: pictures and models relative to the naming entry,
/// templates by entry name from the archive's top. Nothing outside the bundle can be reached, and the templates may
/// name only the components that may sit in content.
/// </summary>
public sealed class BundleAssetResolver(BundleContent content, ComponentRegistry registry) : IAssetResolver
{
    private readonly ComponentRegistry contentRegistry = registry.ForContent();
    private readonly Dictionary<string, ObjectTemplate> templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> reading = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public Picture ResolvePicture(string name, string fromFile) => content.Picture(content.Resolve(name, fromFile));

    /// <inheritdoc />
    public Model ResolveModel(string name, string fromFile) => content.Model(content.Resolve(name, fromFile));

    /// <inheritdoc />
    public ObjectTemplate ResolveTemplate(string name, string fromFile)
    {
        var entry = content.Resolve(name, "");
        if (templates.TryGetValue(entry, out var known))
            return known;
        if (!reading.Add(entry))
            throw new InvalidDataException($"Template \"{entry}\" names itself through \"{fromFile}\".");
        try
        {
            var text = System.Text.Encoding.UTF8.GetString(content.Read(entry));
            var template = TemplateReader.Read(text, entry, this, contentRegistry);
            templates[entry] = template;
            return template;
        }
        finally
        {
            reading.Remove(entry);
        }
    }
}
