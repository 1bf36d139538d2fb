namespace PageLife.Engine;

/// <summary>
/// Finds pictures, models and templates in the content folder (where Scenes/ and Templates/ are copied). Names that
/// would lead outside that folder are refused, since templates may come from downloaded bundles. Templates are read
/// once and kept; a template that names itself, directly or through others, is refused.
/// </summary>
public sealed class FileAssetResolver : IAssetResolver
{
    private readonly Dictionary<string, AuthoredTemplate> templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> reading = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly Func<string, string>? rewrite;

    /// <summary>
    /// A resolver over a content folder, reading templates with a registry; a host may rewrite the text of the folder's
    /// scene and template files before they are read, for what only the run knows (addresses).
    /// </summary>
    public FileAssetResolver(string contentRoot, ComponentRegistry registry, Func<string, string>? rewrite = null)
    {
        Root = Path.GetFullPath(contentRoot);
        Registry = registry;
        this.rewrite = rewrite;
    }

    /// <summary>The content folder, as a full path.</summary>
    public string Root { get; }

    /// <summary>The registry templates are read with.</summary>
    public ComponentRegistry Registry { get; }

    /// <summary>The text of a scene or template file named relative to the content folder, as the host rewrites it.</summary>
    public string ReadText(string name)
    {
        var text = File.ReadAllText(FullPath(name));
        return rewrite is null ? text : rewrite(text);
    }

    /// <summary>The full path of a file named relative to the content folder (or already full, inside it).</summary>
    public string FullPath(string name) => Inside(Path.GetFullPath(name, Root), name);

    /// <inheritdoc />
    public Picture ResolvePicture(string name, string fromFile) => Picture.Load(Existing(name, fromFile));

    /// <inheritdoc />
    public Model ResolveModel(string name, string fromFile)
    {
        var full = Existing(name, fromFile);
        return new Model(Relative(full), File.ReadAllBytes(full));
    }

    /// <inheritdoc />
    public ObjectTemplate ResolveTemplate(string name, string fromFile)
    {
        var full = FullPath(name);
        // One reader at a time: template files are few and small, and the cycle check needs a steady view.
        lock (gate)
        {
            if (templates.TryGetValue(full, out var known))
                return known;
            if (!reading.Add(full))
                throw new InvalidOperationException($"the template {Relative(full)} names itself, directly or through other templates");
            try
            {
                if (!File.Exists(full))
                    throw new FileNotFoundException($"There is no file {Relative(full)} in the content folder.");
                var template = TemplateReader.Read(ReadText(full), Relative(full), this, Registry);
                templates[full] = template;
                return template;
            }
            finally
            {
                reading.Remove(full);
            }
        }
    }

    private string Existing(string name, string fromFile)
    {
        var folder = Path.GetDirectoryName(FullPath(fromFile.Length > 0 ? fromFile : "x")) ?? Root;
        var full = Inside(Path.GetFullPath(name, folder), name);
        if (!File.Exists(full))
            throw new FileNotFoundException($"There is no file {Relative(full)} in the content folder.");
        return full;
    }

    private string Inside(string full, string name)
    {
        var rootWithSlash = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSlash, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"\"{name}\" lies outside the content folder.");
        return full;
    }

    private string Relative(string full) => Path.GetRelativePath(Root, full).Replace(Path.DirectorySeparatorChar, '/');
}
