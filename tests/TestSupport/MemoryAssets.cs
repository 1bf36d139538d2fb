using PageLife.Engine;

namespace PageLife.TestSupport;

/// <summary>Pictures, models and templates held in memory by name, for authored files in tests.</summary>
public sealed class MemoryAssets(ComponentRegistry registry) : IAssetResolver
{
    private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Model> models = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> templateTexts = new(StringComparer.Ordinal);

    /// <summary>The names of the pictures asked for, in order.</summary>
    public List<string> PictureRequests { get; } = [];

    /// <summary>Holds a picture under a name.</summary>
    public MemoryAssets WithPicture(string name, Picture picture)
    {
        pictures[name] = picture;
        return this;
    }

    /// <summary>Holds the bytes of a model file under a name.</summary>
    public MemoryAssets WithModel(string name, byte[] bytes)
    {
        models[name] = new Model(name, bytes);
        return this;
    }

    /// <summary>Holds a template under a name.</summary>
    public MemoryAssets WithTemplate(string name, ObjectTemplate template)
    {
        templates[name] = template;
        return this;
    }

    /// <summary>Holds the text of a template file under a name; it is read when first named.</summary>
    public MemoryAssets WithTemplate(string name, string json)
    {
        templateTexts[name] = json;
        return this;
    }

    /// <inheritdoc />
    public Picture ResolvePicture(string name, string fromFile)
    {
        PictureRequests.Add(name);
        return pictures.TryGetValue(name, out var p) ? p : throw new FileNotFoundException($"There is no picture \"{name}\".");
    }

    /// <summary>The model held under a name; throws when there is none.</summary>
    public Model ResolveModel(string name, string fromFile) =>
        models.TryGetValue(name, out var m) ? m : throw new FileNotFoundException($"There is no model \"{name}\".");

    /// <inheritdoc />
    public ObjectTemplate ResolveTemplate(string name, string fromFile)
    {
        if (templates.TryGetValue(name, out var t))
            return t;
        if (!templateTexts.TryGetValue(name, out var json))
            throw new FileNotFoundException($"There is no template \"{name}\".");
        var read = TemplateReader.Read(json, name, this, registry);
        templates[name] = read;
        return read;
    }
}
