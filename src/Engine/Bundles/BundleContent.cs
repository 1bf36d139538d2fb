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
    public Picture Picture(string entryName)
    {
        lock (gate)
        {
            if (pictures.TryGetValue(entryName, out var known))
                return known;
            Picture picture;
            try
            {
                picture = Engine.Picture.Decode(Read(entryName), PictureBudget.Content);
            }
            catch (InvalidDataException ex)
            {
                throw new InvalidDataException($"Entry \"{entryName}\" is no picture: {ex.Message}");
            }
            pictures.Add(entryName, picture);
            return picture;
        }
    }

    /// <summary>The model of an entry, one for every use of it; throws naming the entry when it is no glTF model.</summary>
    public Model Model(string entryName)
    {
        lock (gate)
        {
            if (models.TryGetValue(entryName, out var known))
                return known;
            Model model;
            try
            {
                model = new Engine.Model(entryName, Read(entryName));
            }
            catch (ArgumentException ex)
            {
                throw new InvalidDataException($"Entry \"{entryName}\" is no model: {ex.Message}");
            }
            models.Add(entryName, model);
            return model;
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
