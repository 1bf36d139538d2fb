namespace PageLife.Engine;

/// <summary>
/// A decoded asset bundle: named object templates and the files they use. Objects instantiated from its templates are
/// remembered until the bundle is released, so that releasing it may destroy them with it.
/// </summary>
public sealed class AssetBundle
{
    private readonly Dictionary<string, ObjectTemplate> templates;
    private readonly List<SceneObject> loaded = [];
    private AssetBundles? owner;

    internal AssetBundle(string address, BundleManifest manifest, BundleContent content, Dictionary<string, ObjectTemplate> templates)
    {
        Address = address;
        Manifest = manifest;
        Content = content;
        this.templates = templates;
    }

    /// <summary>The address the bundle came from.</summary>
    public string Address { get; }

    /// <summary>The manifest.</summary>
    public BundleManifest Manifest { get; }

    /// <summary>The unpacked files.</summary>
    public BundleContent Content { get; }

    /// <summary>The template names, in manifest order.</summary>
    public IReadOnlyList<string> TemplateNames => Manifest.Templates.Select(t => t.Key).ToArray();

    /// <summary>True once released.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The template of a name, whose instances belong to this bundle until it is released; null when there is none.</summary>
    public ObjectTemplate? TryLoadTemplate(string name)
    {
        if (IsReleased)
            throw new InvalidOperationException($"The bundle from \"{Address}\" has been released.");
        return templates.TryGetValue(name, out var template) ? new Loaded(this, template) : null;
    }

    /// <summary>The template of a name; throws naming the bundle and its templates when there is none.</summary>
    public ObjectTemplate LoadTemplate(string name) => TryLoadTemplate(name) ?? throw new InvalidDataException(
        $"The bundle from \"{Address}\" holds no template named \"{name}\" (it holds {Describe(TemplateNames)}).");

    /// <summary>Releases the bundle: keeping what was instantiated from it, or destroying it with its pictures and models.</summary>
    public void Release(bool destroyLoaded)
    {
        if (IsReleased)
            return;
        IsReleased = true;
        owner?.Forget(this);
        if (destroyLoaded)
        {
            foreach (var o in loaded)
                if (SceneObject.Exists(o))
                    o.Scene?.Destroy(o);
            foreach (var picture in Content.DecodedPictures)
                picture.Release();
            foreach (var model in Content.TakenModels)
                model.Release();
        }
        loaded.Clear();
    }

    internal void AdoptBy(AssetBundles registry) => owner = registry;

    private static string Describe(IReadOnlyList<string> names) =>
        names.Count == 0 ? "none" : string.Join(", ", names.Select(n => $"\"{n}\""));

    private sealed class Loaded(AssetBundle bundle, ObjectTemplate inner) : ObjectTemplate
    {
        public override string Name => inner.Name;

        public override SceneObject Create()
        {
            var created = inner.Create();
            if (!bundle.IsReleased)
                bundle.loaded.Add(created);
            return created;
        }
    }
}
