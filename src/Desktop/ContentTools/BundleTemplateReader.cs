using System.Text;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Reads the template files of a bundle with the authoring reader: components by the registry, pictures and models
/// from the bundle's own entries (relative to the naming template), nested templates by entry name from the archive's
/// top. Like the app, it lets the templates name only the components that may sit in content.
/// </summary>
public sealed class BundleTemplateReader(ComponentRegistry registry) : IBundleTemplateReader
{
    private readonly ComponentRegistry contentRegistry = registry.ForContent();

    /// <inheritdoc />
    public ObjectTemplate Read(string entryName, string text, BundleContent content) =>
        TemplateReader.Read(text, entryName, new Resolver(content, contentRegistry), contentRegistry);

    /// <summary>A registry of the Engine's, the App's and this program's components, as the app reads files with.</summary>
    public static ComponentRegistry DefaultRegistry() =>
        ComponentRegistry.CreateDefault().Register(typeof(BundleTemplateReader).Assembly);

    private sealed class Resolver(BundleContent content, ComponentRegistry registry) : IAssetResolver
    {
        private readonly Dictionary<string, ObjectTemplate> templates = new(StringComparer.Ordinal);
        private readonly HashSet<string> reading = new(StringComparer.Ordinal);

        public Picture ResolvePicture(string name, string fromFile) => content.Picture(content.Resolve(name, fromFile));

        public Model ResolveModel(string name, string fromFile) => content.Model(content.Resolve(name, fromFile));

        public ObjectTemplate ResolveTemplate(string name, string fromFile)
        {
            if (!content.Contains(name))
                throw new InvalidDataException($"The bundle has no template entry \"{name}\".");
            if (templates.TryGetValue(name, out var known))
                return known;
            if (!reading.Add(name))
                throw new InvalidDataException($"The template \"{name}\" names itself, directly or through other templates.");
            try
            {
                var template = TemplateReader.Read(Encoding.UTF8.GetString(content.Read(name)), name, this, registry);
                templates[name] = template;
                return template;
            }
            finally
            {
                reading.Remove(name);
            }
        }
    }
}
