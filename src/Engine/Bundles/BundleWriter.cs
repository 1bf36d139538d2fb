using System.IO.Compression;
using System.Text;

namespace PageLife.Engine;

/// <summary>
/// Builds a bundle archive from named templates and files. The same input gives the same bytes: the manifest comes
/// first, then the entries in name order, all with one fixed time stamp.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset Stamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<KeyValuePair<string, string>> templates = [];
    private readonly SortedDictionary<string, byte[]> entries = new(StringComparer.Ordinal);
    private readonly List<string> files = [];

    /// <summary>Adds a template under a name, stored as a template file at an entry name.</summary>
    public BundleWriter AddTemplate(string name, string entryName, string templateJson)
    {
        if (name.Length == 0 || templates.Any(t => t.Key == name))
            throw new ArgumentException($"A template needs a name of its own; \"{name}\" is empty or taken.");
        Put(entryName, Encoding.UTF8.GetBytes(templateJson));
        templates.Add(new(name, entryName));
        return this;
    }

    /// <summary>Adds a file the templates use (a picture, font or model).</summary>
    public BundleWriter AddFile(string entryName, byte[] content)
    {
        Put(entryName, content);
        files.Add(entryName);
        return this;
    }

    /// <summary>The archive's bytes.</summary>
    public byte[] ToArray()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>Writes the archive to a stream.</summary>
    public void WriteTo(Stream output)
    {
        var manifest = new BundleManifest(templates.ToArray(), files.Order(StringComparer.Ordinal).ToArray());
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        Write(zip, BundleEntryNames.Manifest, manifest.ToJson());
        foreach (var (name, content) in entries)
            Write(zip, name, content);
    }

    private void Put(string entryName, byte[] content)
    {
        if (BundleEntryNames.Problem(entryName) is { } problem)
            throw new ArgumentException($"Entry \"{entryName}\" {problem}.");
        if (entryName == BundleEntryNames.Manifest || !entries.TryAdd(entryName, content))
            throw new ArgumentException($"Entry \"{entryName}\" is already in the bundle.");
    }

    private static void Write(ZipArchive zip, string name, byte[] content)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = Stamp;
        using var stream = entry.Open();
        stream.Write(content);
    }
}
