/*
 * Builds zip bundles that a bundle reader must refuse with a given message, along with a few it
 * must accept. A list of named makers holds the cases, and a case's bytes are built only when its
 * maker is called, so a single case can be had without paying for the large ones. Most makers
 * start from the same small manifest and template and spoil one thing, which ties the refusal to
 * that fault. The zip writer takes names and contents unchecked, and the header case patches the
 * finished bytes.
 */
using System.IO.Compression;
using System.Text;
using PageLife.Engine;

namespace PageLife.TestSupport;

/// <summary>
/// A corpus of hostile and broken bundles, made in code each run (no binaries in the repository): names that climb
/// out or are absolute, duplicates, bombs, lying headers, cycles, deep nesting, app components, broken manifests. Each
/// carries the start of what the bundle reader must say when it refuses it, or null when it must be read.
/// </summary>
public static class HostileBundles
{
    /// <summary>
    /// Names the entry v.template.json, so a case that uses this manifest must also pack that
    /// entry, unless its absence is what is tested.
    /// </summary>
    private const string Manifest = """{"format": "pagelife-bundle/1", "templates": {"View": "v.template.json"}}""";
    private const string Template = """{"root": {"name": "V"}}""";

    /// <summary>
    /// Runs the makers on first use and keeps the results for the life of the process; callers
    /// share the same byte arrays and must not change them.
    /// </summary>
    private static readonly Lazy<HostileBundle[]> Corpus = new(() => Makers().Select(m => m.Make()).ToArray());

    /// <summary>Every case of the corpus, made once a process.</summary>
    public static IReadOnlyList<HostileBundle> All() => Corpus.Value;

    /// <summary>One case of the corpus by name, made afresh and alone (the corpus as a whole holds over 100 MiB).</summary>
    public static HostileBundle One(string name) => Makers().First(m => m.Name == name).Make();

    /// <summary>
    /// Yields delegates, so walking the list builds no bundle. The name stands twice in each case:
    /// the first is what a lookup by name compares, the second is what the bundle shows as its own,
    /// and the two must stay equal.
    /// </summary>
    private static IEnumerable<(string Name, Func<HostileBundle> Make)> Makers()
    {
        yield return ("zip-slip up", () => Entries("zip-slip up", "climbs out of the archive", ("../evil.txt", "x")));
        // One step down and two up ends one level above the root, so looking only at the start of
        // the name would miss it.
        yield return ("zip-slip through a folder", () => Entries("zip-slip through a folder", "climbs out of the archive", ("pictures/../../evil.txt", "x")));
        yield return ("absolute name", () => Entries("absolute name", "has an absolute name", ("/etc/passwd", "x")));
        // There is no slash after the colon, yet the drive prefix alone must make the name count
        // as absolute.
        yield return ("drive name", () => Entries("drive name", "has an absolute name", ("C:evil.txt", "x")));
        // The leading backslash makes this an absolute name, and that is the refusal expected,
        // though the name also climbs and holds backslashes. The next case starts with a plain
        // letter and so expects the backslash message.
        yield return ("backslash climb", () => Entries("backslash climb", "has an absolute name", ("\\..\\evil.txt", "x")));
        yield return ("backslash in a name", () => Entries("backslash in a name", "uses '\\'", ("a\\..\\..\\evil.txt", "x")));
        yield return ("control character", () => Entries("control character", "has a control character", ("a\u0007.txt", "x")));
        yield return ("empty step", () => Entries("empty step", "has an empty or \".\" step", ("a//b.txt", "x")));
        // The helper has already packed v.template.json, so this adds a second entry of that name.
        // The contents are equal, which leaves the repeated name as the only fault.
        yield return ("duplicate names", () => Entries("duplicate names", "appears twice", ("v.template.json", Template)));
        // Zeros deflate at roughly 1000:1, so 48 MiB shrink to about 50 KB, far past the 200:1
        // named in the refusal.
        yield return ("deflate bomb", () => new("deflate bomb", Zip([("bundle.json", Encoding.UTF8.GetBytes(Manifest)), ("v.template.json", Encoding.UTF8.GetBytes(Template)),
            ("zeros.bin", new byte[48 * 1024 * 1024])]), "is packed more tightly than 200:1"));
        // Half-random bytes keep the packing ratio near 2:1, so the refusal has to come from the
        // unpacked size and not from the ratio. The fastest level keeps the packing of 65 MiB
        // short.
        yield return ("entry over the size limit", () => new("entry over the size limit", Zip([("bundle.json", Encoding.UTF8.GetBytes(Manifest)), ("v.template.json", Encoding.UTF8.GetBytes(Template)),
            ("big.bin", Nibbles(65 * 1024 * 1024))], CompressionLevel.Fastest), "unpacks to more than"));
        yield return ("size header claiming more", () => new("size header claiming more", LyingHeader(400_000), "Entry \"lie.txt\""));
        // A claim of 10 bytes is no ground for refusal: the bundle must be read, with the entry
        // cut short.
        yield return ("size header claiming less", () => new("size header claiming less", LyingHeader(10), null));
        // There is no manifest among these entries, so the count must be checked before the
        // manifest is looked for, or the message would be a different one.
        yield return ("too many entries", () => new("too many entries", Zip([.. Enumerable.Range(0, 5000).Select(i => ($"f{i}.txt", new byte[] { 1 }))]), "entries, more than"));
        yield return ("not a zip", () => new("not a zip", RandomBytes(4096), "The data is not a bundle archive (zip)"));
        yield return ("empty", () => new("empty", [], "The data is not a bundle archive (zip)"));
        // A zip keeps its central directory at the end, so the first half of the bytes has lost
        // it.
        yield return ("truncated", () => new("truncated", Good()[..(Good().Length / 2)], ""));
        yield return ("no manifest", () => new("no manifest", Zip([("v.template.json", Encoding.UTF8.GetBytes(Template))]), "The archive has no manifest"));
        yield return ("manifest not JSON", () => new("manifest not JSON", Zip([("bundle.json", "{{{"u8.ToArray())]), "The manifest bundle.json is not valid JSON"));
        // Found by fuzzing: strings the JSON parser lets through that are no text failed outside the refusal.
        yield return ("manifest not UTF-8", () => new("manifest not UTF-8", Zip([("bundle.json", [.. "{\"format\": \""u8, 0xC3, 0x28, .. "\", \"templates\": {}}"u8])]),
            "The manifest bundle.json holds a string that is no text"));
        // The bytes are valid UTF-8 and the JSON is well formed; the surrogate only appears when
        // the escape is decoded, so a check of the raw bytes would not find it.
        yield return ("manifest with a lone surrogate", () => new("manifest with a lone surrogate", Zip([("bundle.json",
            "{\"format\": \"pagelife-bundle/1\", \"templates\": {\"\\ud800\": \"v.template.json\"}}"u8.ToArray()), ("v.template.json", Encoding.UTF8.GetBytes(Template))]),
            "The manifest bundle.json holds a string that is no text"));
        yield return ("manifest without format", () => new("manifest without format", Zip([("bundle.json", """{"templates": {}}"""u8.ToArray())]), "The manifest bundle.json lacks \"format\""));
        yield return ("manifest names a missing entry", () => new("manifest names a missing entry", Zip([("bundle.json", Encoding.UTF8.GetBytes(Manifest))]), "The manifest names \"v.template.json\", which the archive lacks"));
        yield return ("template naming itself", () => Templated("template naming itself", """{"root": {"name": "V", "components": [{"type": "Image_Gallery", "main_image_object": "v.template.json"}]}}""", "names itself"));
        // A names B and B names A, so neither names itself directly. The reader has to remember
        // the whole chain of templates being read, not just the current one.
        yield return ("two templates naming each other", () => new("two templates naming each other", Zip([
            ("bundle.json", """{"format": "pagelife-bundle/1", "templates": {"View": "a.template.json", "Other": "b.template.json"}}"""u8.ToArray()),
            ("a.template.json", """{"root": {"name": "A", "components": [{"type": "Image_Gallery", "main_image_object": "b.template.json"}]}}"""u8.ToArray()),
            ("b.template.json", """{"root": {"name": "B", "components": [{"type": "Image_Gallery", "main_image_object": "a.template.json"}]}}"""u8.ToArray())]),
            "names itself"));
        // Every level adds an object and an array, so 5000 levels make about 10,000 nested JSON
        // containers.
        yield return ("deep nesting", () => Templated("deep nesting", HostileTemplates.Nested(5000), "Template \"View\" (v.template.json) cannot be read"));
        yield return ("self-loading loader", () => Templated("self-loading loader", """{"root": {"name": "V", "children": [{"name": "L", "components": [{"type": "LoadAssetBundle", "loadFromPath": true, "assets_path_android": "http://127.0.0.1:9/v.bundle", "name_asset": "View"}]}]}}""",
            "component \"LoadAssetBundle\": LoadAssetBundle belongs to the app, not to content"));
        // The outer template holds nothing forbidden; the loader sits one reference away, so the
        // check must also cover templates reached through other templates.
        yield return ("loader in a nested template", () => new("loader in a nested template", Zip([("bundle.json", Encoding.UTF8.GetBytes(Manifest)),
            ("v.template.json", """{"root": {"name": "V", "components": [{"type": "Image_Gallery", "main_image_object": "inner.template.json"}]}}"""u8.ToArray()),
            ("inner.template.json", """{"root": {"name": "I", "components": [{"type": "LoadAssetBundle", "loadFromPath": true}]}}"""u8.ToArray())]),
            "component \"LoadAssetBundle\": LoadAssetBundle belongs to the app"));
        yield return ("scene mover", () => Templated("scene mover", """{"root": {"name": "V", "components": [{"type": "LoadLevelManager", "AutoStart": true, "AutoStart_number": 2}]}}""",
            "component \"LoadLevelManager\": LoadLevelManager belongs to the app"));
        yield return ("gate", () => Templated("gate", """{"root": {"name": "V", "components": [{"type": "InternetConnection"}]}}""", "component \"InternetConnection\": InternetConnection belongs to the app"));
        // A real .NET type name must fail like an unknown one, as component names are looked up
        // among the registered ones.
        yield return (".NET type", () => Templated(".NET type", """{"root": {"name": "V", "components": [{"type": "System.Diagnostics.Process"}]}}""", "no component is registered under this name"));
        yield return ("lone surrogate", () => Templated("lone surrogate", "{\"root\": {\"name\": \"\\ud800\"}}", "v.template.json: the file is not valid JSON: the string at $.root.name holds an unpaired surrogate escape"));
        yield return ("not JSON", () => Templated("not JSON", "{\"root\": ", "Template \"View\" (v.template.json) cannot be read"));
        // The manifest lists only the template; the model is reached through the component's Model
        // value, so its content must be checked when that reference is followed.
        yield return ("model that is no glTF", () => new("model that is no glTF", Zip([("bundle.json", Encoding.UTF8.GetBytes(Manifest)),
            ("v.template.json", """{"root": {"name": "V", "components": [{"type": "ModelRenderer", "Model": "m.glb"}]}}"""u8.ToArray()),
            ("m.glb", "not a model"u8.ToArray())]), "is not a binary glTF 2 file"));
        yield return ("picture that is no picture", () => new("picture that is no picture", Zip([("bundle.json", Encoding.UTF8.GetBytes(Manifest)),
            ("v.template.json", """{"root": {"name": "V", "components": [{"type": "Image", "Sprite": "p.png"}]}}"""u8.ToArray()),
            ("p.png", "not a picture"u8.ToArray())]), "cannot be loaded"));
        // Packed, it is refused as a bomb (it packs 260:1); stored, it must be read without holding its long name per child.
        yield return ("long name over many children, packed", () => Templated("long name over many children, packed", HostileTemplates.LongNameManyChildren(), "is packed more tightly than 200:1"));
        // Stored entries have a ratio of 1:1, so the same text gets past the ratio check and
        // reaches the template reader.
        yield return ("long name over many children, stored", () => Templated("long name over many children, stored", HostileTemplates.LongNameManyChildren(), null, CompressionLevel.NoCompression));
        yield return ("sound bundle", () => new("sound bundle", Good(), null));
    }

    /// <summary>A sound bundle with one template "View".</summary>
    public static byte[] Good() => new BundleWriter().AddTemplate("View", "v.template.json", Template).ToArray();

    /// <summary>A zip of entries as given, names unchecked, in order.</summary>
    public static byte[] Zip(IEnumerable<(string Name, byte[] Content)> entries, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var buffer = new MemoryStream();
        // Disposing the archive writes the central directory, so this block must end before the
        // buffer is copied; leaveOpen keeps the buffer usable after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, content) in entries)
            {
                // An archive in Create mode allows one open entry at a time, so the stream is
                // closed at the end of each pass.
                using var stream = zip.CreateEntry(name, level).Open();
                stream.Write(content);
            }
        return buffer.ToArray();
    }

    /// <summary>
    /// Puts the extra entries after a sound manifest and template, so they alone can cause the
    /// refusal.
    /// </summary>
    private static HostileBundle Entries(string name, string refusal, params (string Name, string Text)[] extra) =>
        new(name, Zip([("bundle.json", Encoding.UTF8.GetBytes(Manifest)), ("v.template.json", Encoding.UTF8.GetBytes(Template)),
            .. extra.Select(e => (e.Name, Encoding.UTF8.GetBytes(e.Text)))]), refusal);

    /// <summary>
    /// Packs the given text as the View template under the sound manifest, so the fault lies in the
    /// template.
    /// </summary>
    private static HostileBundle Templated(string name, string template, string? refusal, CompressionLevel level = CompressionLevel.Optimal) =>
        new(name, Zip([("bundle.json", Encoding.UTF8.GetBytes(Manifest)), ("v.template.json", Encoding.UTF8.GetBytes(template))], level), refusal);

    // One entry whose headers claim a size other than the 100 KiB its data unpacks to (the reader never unpacks past
    // the claim, so a smaller claim only shortens the entry).
    private static byte[] LyingHeader(int claim)
    {
        // 12,000 numbers, mostly of four digits, and their commas come to about 58 KB. Their
        // scattered order keeps them from packing tightly: a claim of 400,000 would pass 200:1
        // only if they packed below 2,000 bytes.
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 12_000).Select(i => $"{i * 7919 % 10007},")));
        var bytes = Zip([("bundle.json", Encoding.UTF8.GetBytes(Manifest)), ("v.template.json", Encoding.UTF8.GetBytes(Template)), ("lie.txt", text)]);
        var name = "lie.txt"u8.ToArray();
        // The size stands in both the local header and the central directory, and both copies are
        // patched so that they agree. The loop bound keeps the first test inside the array, as it
        // reads at most 37 bytes from i.
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            // In a local header the unpacked size is at offset 22 and the name at 30.
            if (bytes[i] == 0x50 && bytes[i + 1] == 0x4b && bytes[i + 2] == 3 && bytes[i + 3] == 4 && bytes.AsSpan(i + 30, name.Length).SequenceEqual(name))
                BitConverter.GetBytes(claim).CopyTo(bytes, i + 22);
            // In a central directory record the size is at 24 and the name at 46, so the end of
            // the name needs its own bounds check.
            if (bytes[i] == 0x50 && bytes[i + 1] == 0x4b && bytes[i + 2] == 1 && bytes[i + 3] == 2 && i + 46 + name.Length <= bytes.Length
                && bytes.AsSpan(i + 46, name.Length).SequenceEqual(name))
                BitConverter.GetBytes(claim).CopyTo(bytes, i + 24);
        }
        return bytes;
    }

    // Bytes of four random bits each: they pack about 2:1, so an entry past the entry limit fits a bundle the app fetches.
    private static byte[] Nibbles(int count)
    {
        var bytes = RandomBytes(count);
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] &= 0x0F;
        return bytes;
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(12).NextBytes(bytes);
        return bytes;
    }
}

/// <summary>One bundle of the corpus: its bytes and the start of the refusal the reader must give (null: it must be read).</summary>
public sealed record HostileBundle(string Name, byte[] Bytes, string? Refusal)
{
    /// <inheritdoc />
    public override string ToString() => Name;
}
