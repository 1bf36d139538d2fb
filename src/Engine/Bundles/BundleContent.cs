namespace PageLife.Engine;

/// <summary>The unpacked entries of a bundle, for the templates and the code that reads them: files by name, pictures decoded and models wrapped once.</summary>
public sealed class BundleContent
{
    private readonly IReadOnlyDictionary<string, byte[]> entries;
    private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Model> models = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>Wraps unpacked entries.</summary>
    public BundleContent(IReadOnlyDictionary<string, byte[]> entries) => this.entries = entries;

    /// <summary>The entry names.</summary>
    public IEnumerable<string> Names => entries.Keys;

    /// <summary>Whether an entry exists.</summary>
    public bool Contains(string entryName) => entries.ContainsKey(entryName);

    /// <summary>The bytes of an entry; throws naming it when there is none.</summary>
    public byte[] Read(string entryName) =>
        entries.TryGetValue(entryName, out var bytes) ? bytes : throw new InvalidDataException($"The bundle has no entry \"{entryName}\".");

    /// <summary>The entry a name written in another entry stands for (relative to that entry's folder); throws when it climbs out or is absent.</summary>
    public string Resolve(string name, string fromEntry)
    {
        var resolved = BundleEntryNames.Resolve(name, fromEntry)
            ?? throw new InvalidDataException($"\"{name}\" in \"{fromEntry}\" does not name an entry inside the bundle.");
        return Contains(resolved) ? resolved : throw new InvalidDataException($"\"{name}\" in \"{fromEntry}\" names \"{resolved}\", which the bundle lacks.");
    }

    /// <summary>The picture of an entry, decoded on first use; throws naming the entry when it is no picture.</summary>
    public Picture Picture(string entryName) =>
        Cached(pictures, entryName, "picture", () => Engine.Picture.Decode(Read(entryName), PictureBudget.Content), ex => ex is InvalidDataException);

    /// <summary>The model of an entry, one for every use of it; throws naming the entry when it is no glTF model.</summary>
    public Model Model(string entryName) =>
        Cached(models, entryName, "model", () => new Engine.Model(entryName, Read(entryName)), ex => ex is ArgumentException);

    // What an entry is read as, made once under the lock; a fault of the entry's bytes is said with the entry's name.
    private T Cached<T>(Dictionary<string, T> cache, string entryName, string kind, Func<T> make, Func<Exception, bool> isFault)
    {
        lock (gate)
        {
            if (cache.TryGetValue(entryName, out var known))
                return known;
            T made;
            try
            {
                made = make();
            }
            catch (Exception ex) when (isFault(ex))
            {
                throw new InvalidDataException($"Entry \"{entryName}\" is no {kind}: {ex.Message}");
            }
            cache.Add(entryName, made);
            return made;
        }
    }

    /// <summary>The models taken so far.</summary>
    internal IReadOnlyCollection<Model> TakenModels
    {
        get
        {
            lock (gate)
                return models.Values.ToArray();
        }
    }

    /// <summary>The pictures decoded so far.</summary>
    internal IReadOnlyCollection<Picture> DecodedPictures
    {
        get
        {
            lock (gate)
                return pictures.Values.ToArray();
        }
    }
}
