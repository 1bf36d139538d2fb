using System.Text;

namespace PageLife.Engine;

/// <summary>
/// Decodes a response body as an asset bundle, off the main thread: unpacks the archive within its limits, reads the
/// manifest, checks that every entry it names is there, and reads every template, so a faulty bundle is refused whole.
/// </summary>
public sealed class AssetBundleDecoder(IBundleTemplateReader reader, BundleLimits? limits = null) : IResponseDecoder
{
    private readonly BundleLimits limits = limits ?? BundleLimits.Default;

    /// <inheritdoc />
    public ResponseKind Kind => ResponseKind.Bundle;

    /// <inheritdoc />
    public object Decode(byte[] body, string address) => DecodeBundle(body, address);

    /// <summary>Decodes a bundle; throws <see cref="InvalidDataException"/> with the reason it is refused.</summary>
    public AssetBundle DecodeBundle(byte[] body, string address)
    {
        var entries = BundleArchiveReader.Read(body, limits);
        if (!entries.TryGetValue(BundleEntryNames.Manifest, out var manifestBytes))
            throw new InvalidDataException($"The archive has no manifest \"{BundleEntryNames.Manifest}\".");
        var manifest = BundleManifest.Parse(manifestBytes);
        foreach (var name in manifest.Templates.Select(t => t.Value).Concat(manifest.Files))
            if (!entries.ContainsKey(name))
                throw new InvalidDataException($"The manifest names \"{name}\", which the archive lacks.");
        var content = new BundleContent(entries);
        var templates = new Dictionary<string, ObjectTemplate>(StringComparer.Ordinal);
        foreach (var (name, entry) in manifest.Templates)
        {
            try
            {
                templates[name] = reader.Read(entry, Encoding.UTF8.GetString(entries[entry]), content);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new InvalidDataException($"Template \"{name}\" ({entry}) cannot be read: {ex.Message}", ex);
            }
        }
        return new AssetBundle(address, manifest, content, templates);
    }
}
