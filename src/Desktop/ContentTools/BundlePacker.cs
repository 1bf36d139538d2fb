using System.Text;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Packs a source folder into an asset bundle: each "NAME.template.json" becomes template NAME at its path in the
/// folder, every other file (hidden files and *.md notes aside) goes in beside it at its own path, so the names a
/// template writes mean the same in the folder and in the bundle; the bundle being written is left out when it sits there. Every template is read as the app reads bundle
/// templates before anything is written; the first fault stops the pack.
/// </summary>
internal static class BundlePacker
{
    private const string TemplateSuffix = ".template.json";

    private static readonly long MaxSourceBytes = 4 * ResponseLimits.Default.BundleBytes;

    // A source file, which a named pipe or a device in the folder would otherwise make wait or read for ever.
    private static byte[] ReadSource(string path)
    {
        try
        {
            return InputFile.ReadAllBytes(path, InputKind.PackSource);
        }
        catch (InputFileException e)
        {
            throw new PackException($"{path} {e.Reason}");
        }
    }

    /// <summary>Packs; throws <see cref="PackException"/> naming the file, object and field of the first fault.</summary>
    internal static byte[] Pack(string source, string bundle, Func<int, ProgressBar>? showProgress)
    {
        if (!Directory.Exists(source))
            throw new PackException($"there is no source folder {source}");
        var root = Path.GetFullPath(source);
        // A bundle written into its own source folder would otherwise swallow its last version at every pack.
        var output = Path.GetFullPath(bundle);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => f != output)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(f => !f.Split('/').Any(step => step.StartsWith('.')) && !f.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToList();
        RefuseLinksOut(source, root, files);
        var templates = files.Where(f => f.EndsWith(TemplateSuffix, StringComparison.Ordinal)).ToList();
        if (templates.Count == 0)
            throw new PackException($"{source} holds no template file (*{TemplateSuffix})");

        var progress = showProgress?.Invoke(files.Count + templates.Count);
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var total = 0L;
        foreach (var file in files)
        {
            progress?.Show(file);
            entries[file] = ReadSource(Path.Combine(source, file));
            total += entries[file].Length;
            // Sources far beyond what any bundle the app fetches can hold are not all held in memory to find that out.
            if (total > MaxSourceBytes)
            {
                progress?.Finish();
                throw new PackException($"the files of {source} come to more than {ResponseLimits.Bytes(MaxSourceBytes)}, far more than a bundle the app fetches may hold");
            }
            progress?.Step();
        }
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var template in templates)
        {
            var name = Path.GetFileName(template)[..^TemplateSuffix.Length];
            if (!names.TryAdd(name, template))
                throw new PackException($"{template} and {names[name]} would both be template \"{name}\"");
        }

        // The app's own reader, with the app's registry: a bundle packs exactly when the app can read it.
        var reader = new AuthoringBundleTemplateReader(ComponentRegistry.CreateDefault());
        var content = new BundleContent(entries);
        foreach (var template in templates)
        {
            progress?.Show("checking " + template);
            try
            {
                reader.Read(template, Encoding.UTF8.GetString(entries[template]), content);
                progress?.Step();
            }
            catch (AuthoringException e)
            {
                progress?.Finish();
                throw new PackException($"{Path.Combine(source, template)}{Place(e)}: {e.Problem}");
            }
        }
        progress?.Finish();

        var writer = new BundleWriter();
        foreach (var (name, template) in names.OrderBy(n => n.Key, StringComparer.Ordinal))
            writer.AddTemplate(name, template, Encoding.UTF8.GetString(entries[template]));
        foreach (var file in files.Where(f => !templates.Contains(f)))
            writer.AddFile(file, entries[file]);
        byte[] bytes;
        try
        {
            bytes = writer.ToArray();
            if (bytes.Length > ResponseLimits.Default.BundleBytes)
                throw new PackException($"the bundle would be {bytes.Length} bytes, more than the {ResponseLimits.Bytes(ResponseLimits.Default.BundleBytes)} the app fetches of a bundle");
            new AssetBundleDecoder(reader).DecodeBundle(bytes, bundle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            throw new PackException(e.Message);
        }
        WriteWhole(bundle, bytes);
        return bytes;
    }

    // A link to a file outside the folder (/etc/passwd, a key) would put that file into a bundle anyone may fetch.
    private static void RefuseLinksOut(string source, string root, List<string> files)
    {
        var inside = new ContentPaths(root);
        foreach (var file in files)
        {
            string? target;
            try
            {
                target = inside.LeadsOutside(Path.Combine(root, file));
            }
            catch (IOException e)
            {
                throw new PackException($"{Path.Combine(source, file)} cannot be followed: {e.Message}");
            }
            if (target is not null)
                throw new PackException($"{Path.Combine(source, file)} is a link to {target}, outside the source folder; a bundle holds only the folder's own files");
        }
    }

    private static string Place(AuthoringException e) =>
        (e.ObjectPath.Length > 0 ? $", object \"{e.ObjectPath}\"" : "") + (e.Member.Length > 0 ? $", {e.Member}" : "");

    // Written beside its place and moved there whole, so a server never hands out half a bundle.
    private static void WriteWhole(string bundle, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(bundle))!;
        Directory.CreateDirectory(folder);
        var partial = Path.Combine(folder, $".{Path.GetFileName(bundle)}.{Environment.ProcessId}.{Guid.NewGuid():N}.part");
        try
        {
            File.WriteAllBytes(partial, bytes);
            File.Move(partial, bundle, overwrite: true);
        }
        catch
        {
            File.Delete(partial);
            throw;
        }
    }
}
