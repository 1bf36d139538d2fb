/*
 * Builds bundle archives in memory and checks what AssetBundleDecoder accepts and refuses. Zip
 * packs name and content pairs that Text and RandomBytes supply, and the bytes go to DecodeBundle,
 * which returns a bundle or throws InvalidDataException. Hostile pairs bad input with the start of
 * the expected message, while separate tests cover packing ratio, a false size in a header, writes
 * to disk and BundleWriter. The reader, limits and good entries are static and shared, so a test
 * must not alter them.
 */
using System.IO.Compression;
using System.Text;
using PageLife.Engine;

namespace PageLife.Engine.Tests;

/// <summary>
/// The working directory belongs to the whole process and one test here changes it. Tests in one
/// xUnit collection do not run in parallel with each other, so another class that depends on that
/// directory must join under the same name.
/// </summary>
[Collection("Working directory")]
public class BundleArchiveTests
{
    private const string Template = """{ "root": { "name": "View", "tag": "360", "components": [ { "type": "Image" } ], "children": [ { "name": "Child" } ] } }""";
    /// <summary>
    /// The path must equal the entry name in GoodTemplate; some cases drop or replace one side of
    /// this pair to provoke a refusal.
    /// </summary>
    private const string Manifest = """{ "format": "pagelife-bundle/1", "templates": { "View": "templates/view.template.json" } }""";

    private static readonly AuthoringBundleTemplateReader Reader = new(new ComponentRegistry());

    /// <summary>
    /// Low limits keep the cases small. An entry of 5000 bytes breaks the 4096 cap; two of 3000
    /// pass it but use up the 6000 total, so the manifest and template tip it over. Seven tiny
    /// entries beside those two make 9 against 8. The archives stay well under the 1 MiB cap, so it
    /// cannot answer instead.
    /// </summary>
    private static readonly BundleLimits Small = new() { MaxEntryBytes = 4096, MaxTotalBytes = 6000, MaxEntries = 8, MaxArchiveBytes = 1 << 20 };

    private static byte[] Zip(params (string Name, byte[] Content)[] entries)
    {
        using var buffer = new MemoryStream();
        // The central directory is written when the ZipArchive is disposed, so this block must end
        // before ToArray or the bytes would not form a readable zip.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, content) in entries)
            {
                using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                stream.Write(content);
            }
        return buffer.ToArray();
    }

    private static (string, byte[]) Text(string name, string text) => (name, Encoding.UTF8.GetBytes(text));

    private static readonly (string, byte[]) GoodManifest = Text("bundle.json", Manifest);
    private static readonly (string, byte[]) GoodTemplate = Text("templates/view.template.json", Template);

    /// <summary>
    /// Rows hold a label, the input and the start of the refusal. Rows about an extra entry keep
    /// the good manifest and template beside it, so that entry is what gets refused. In
    /// "a/../../evil.txt" the first ".." returns to the root and the second leaves it, which a
    /// check for a leading ".." alone would miss.
    /// </summary>
    public static TheoryData<string, byte[], string> Hostile => new()
    {
        { "not a zip", Encoding.UTF8.GetBytes("<html>404</html>"), "The data is not a bundle archive (zip):" },
        { "climbing name", Zip(GoodManifest, GoodTemplate, Text("../evil.txt", "x")), "Entry \"../evil.txt\" climbs out of the archive (\"..\")." },
        { "climbing inside", Zip(GoodManifest, GoodTemplate, Text("a/../../evil.txt", "x")), "Entry \"a/../../evil.txt\" climbs out of the archive (\"..\")." },
        { "climbing folder", Zip(GoodManifest, GoodTemplate, ("../up/", [])), "Entry \"../up/\" climbs out of the archive (\"..\")." },
        { "absolute name", Zip(GoodManifest, GoodTemplate, Text("/etc/evil", "x")), "Entry \"/etc/evil\" has an absolute name." },
        { "drive name", Zip(GoodManifest, GoodTemplate, Text("C:/evil", "x")), "Entry \"C:/evil\" has an absolute name." },
        { "backslash name", Zip(GoodManifest, GoodTemplate, Text("a\\..\\evil", "x")), "Entry \"a\\..\\evil\" uses '\\' in its name (entry names use '/')." },
        { "twice", Zip(GoodManifest, GoodTemplate, GoodTemplate), "Entry \"templates/view.template.json\" appears twice in the archive." },
        { "oversized", Zip(GoodManifest, GoodTemplate, ("big.bin", RandomBytes(5000))), "Entry \"big.bin\" unpacks to more than the 4096 bytes an entry may hold." },
        { "too much in all", Zip(GoodManifest, GoodTemplate, ("a.bin", RandomBytes(3000)), ("b.bin", RandomBytes(3000))), "The archive unpacks to more than the 6000 bytes a bundle may hold." },
        { "too many entries", Zip([GoodManifest, GoodTemplate, .. Enumerable.Range(0, 7).Select(i => Text($"f{i}", "x"))]), "The archive holds 9 entries, more than the 8 a bundle may hold." },
        { "no manifest", Zip(GoodTemplate), "The archive has no manifest \"bundle.json\"." },
        { "manifest not json", Zip(Text("bundle.json", "{ nope"), GoodTemplate), "The manifest bundle.json is not valid JSON:" },
        { "manifest without format", Zip(Text("bundle.json", """{ "templates": {} }"""), GoodTemplate), "The manifest bundle.json lacks \"format\": \"pagelife-bundle/1\"." },
        { "manifest naming a climbing entry", Zip(Text("bundle.json", """{ "format": "pagelife-bundle/1", "templates": { "V": "../v.json" } }""")), "The manifest bundle.json names an entry \"../v.json\" that climbs out of the archive (\"..\")." },
        { "manifest naming a lacking template", Zip(GoodManifest), "The manifest names \"templates/view.template.json\", which the archive lacks." },
        { "manifest naming a lacking file", Zip(Text("bundle.json", """{ "format": "pagelife-bundle/1", "templates": { "View": "templates/view.template.json" }, "files": ["pictures/sky.png"] }"""), GoodTemplate), "The manifest names \"pictures/sky.png\", which the archive lacks." },
        { "unregistered component", Zip(GoodManifest, Text("templates/view.template.json", """{ "root": { "name": "V", "components": [ { "type": "System.IO.File" } ] } }""")), "Template \"View\" (templates/view.template.json) cannot be read: templates/view.template.json, object \"/V\", component \"System.IO.File\": no component is registered under this name" },
        { "picture outside the bundle", Zip(GoodManifest, Text("templates/view.template.json", """{ "root": { "name": "V", "components": [ { "type": "Image", "Sprite": "../../sky.png" } ] } }""")), "Template \"View\" (templates/view.template.json) cannot be read: templates/view.template.json, object \"/V\", Image.Sprite: the picture \"../../sky.png\" cannot be loaded: \"../../sky.png\" in \"templates/view.template.json\" does not name an entry inside the bundle." },
        { "picture the bundle lacks", Zip(GoodManifest, Text("templates/view.template.json", """{ "root": { "name": "V", "components": [ { "type": "Image", "Sprite": "sky.png" } ] } }""")), "Template \"View\" (templates/view.template.json) cannot be read: templates/view.template.json, object \"/V\", Image.Sprite: the picture \"sky.png\" cannot be loaded: \"sky.png\" in \"templates/view.template.json\" names \"templates/sky.png\", which the bundle lacks." },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_archives_are_refused_each_with_its_own_message(string why, byte[] archive, string message)
    {
        var decoder = new AssetBundleDecoder(Reader, Small);
        var refusal = Assert.Throws<InvalidDataException>(() => decoder.DecodeBundle(archive, "http://127.0.0.1/b.zip"));
        // A prefix is enough because some messages continue with detail the table leaves open, as
        // after "is not valid JSON:".
        Assert.True(refusal.Message.StartsWith(message, StringComparison.Ordinal), $"{why}: {refusal.Message}");
    }

    [Fact]
    public void An_entry_packed_like_a_zip_bomb_is_refused_before_it_is_unpacked_in_full()
    {
        // Zeros deflate at roughly 1000:1, far past 200:1. Small is not passed, because 8 MiB
        // would break its 4096 byte cap as well and the ratio message is the one wanted.
        var bomb = Zip(GoodManifest, GoodTemplate, ("zeros.bin", new byte[8 * 1024 * 1024]));
        var refusal = Assert.Throws<InvalidDataException>(() => new AssetBundleDecoder(Reader).DecodeBundle(bomb, "b"));
        Assert.StartsWith("Entry \"zeros.bin\" is packed more tightly than 200:1", refusal.Message);
    }

    [Fact]
    public void An_entry_whose_header_overstates_its_size_is_refused()
    {
        var archive = Zip(GoodManifest, GoodTemplate, ("data.bin", RandomBytes(3000)));
        // 3500 stays under the 4096 entry cap and, with the two text entries, under the 6000
        // total. The claim therefore passes the limits, and the refusal must come from the 3000
        // bytes that really unpack.
        PatchUncompressedSize(archive, "data.bin", 3500);
        var refusal = Assert.Throws<InvalidDataException>(() => new AssetBundleDecoder(Reader, Small).DecodeBundle(archive, "b"));
        Assert.StartsWith("Entry \"data.bin\" ", refusal.Message);
        Assert.Contains("3000", refusal.Message);
    }

    [Fact]
    public void Decoding_a_climbing_archive_writes_nothing_to_disk()
    {
        var folder = Directory.CreateTempSubdirectory("pagelife-bundle-");
        var before = Environment.CurrentDirectory;
        try
        {
            // From this empty folder a relative write of "inside.txt" would show up in it and
            // "../escaped.txt" would land in its parent, which is what the last two assertions
            // look at.
            Environment.CurrentDirectory = folder.FullName;
            var archive = Zip(GoodManifest, GoodTemplate, Text("../escaped.txt", "x"), Text("inside.txt", "x"));
            Assert.Throws<InvalidDataException>(() => new AssetBundleDecoder(Reader).DecodeBundle(archive, "b"));
            new AssetBundleDecoder(Reader).DecodeBundle(Zip(GoodManifest, GoodTemplate, Text("inside.txt", "x")), "b");
            Assert.Empty(folder.EnumerateFileSystemInfos());
            Assert.False(File.Exists(Path.Combine(folder.Parent!.FullName, "escaped.txt")));
        }
        finally
        {
            // Goes before the delete, since Windows will not remove a directory that is a
            // process's current one.
            Environment.CurrentDirectory = before;
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_writer_builds_the_same_bytes_from_the_same_input_and_the_decoder_reads_them()
    {
        // The two calls start from separate writers. The fonts are added b before a, yet the
        // manifest is expected to list a first, so its order does not follow the calls.
        byte[] Build() => new BundleWriter()
            .AddTemplate("View", "templates/view.template.json", Template)
            .AddFile("fonts/b.ttf", [1, 2, 3])
            .AddFile("fonts/a.ttf", [4, 5])
            .ToArray();
        var first = Build();
        Assert.Equal(first, Build());
        var bundle = new AssetBundleDecoder(Reader).DecodeBundle(first, "http://127.0.0.1/b.zip");
        Assert.Equal(["View"], bundle.TemplateNames);
        Assert.Equal(["fonts/a.ttf", "fonts/b.ttf"], bundle.Manifest.Files);
        Assert.Equal([4, 5], bundle.Content.Read("fonts/a.ttf"));
    }

    /// <summary>
    /// The names climb out, are absolute, take the manifest's own name or hold an empty segment;
    /// AddFile itself must throw, as ToArray is not called.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/x")]
    [InlineData("bundle.json")]
    [InlineData("a//b")]
    public void The_writer_refuses_names_the_reader_would_refuse(string name) =>
        Assert.Throws<ArgumentException>(() => new BundleWriter().AddFile(name, [1]));

    /// <summary>
    /// Random content hardly compresses, which keeps the size cases clear of the ratio limit;
    /// seeding with the count makes them repeatable.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(count).NextBytes(bytes);
        return bytes;
    }

    // Rewrites the uncompressed size of an entry in both its local header and the central directory.
    private static void PatchUncompressedSize(byte[] archive, string name, uint size)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        // Scans byte by byte instead of parsing. The bound leaves room for the 46 fixed bytes of a
        // central record, so the signature read and both size writes stay inside the array.
        for (var i = 0; i + 46 < archive.Length; i++)
        {
            var signature = BitConverter.ToUInt32(archive, i);
            // In a local header the name starts at offset 30 and the uncompressed size at 22.
            if (signature == 0x04034b50 && Matches(archive, i + 30, nameBytes))
                BitConverter.TryWriteBytes(archive.AsSpan(i + 22), size);
            // In a central record they are at 46 and 24. Changing both copies keeps the headers in
            // agreement, so the mismatch is with the data alone.
            if (signature == 0x02014b50 && Matches(archive, i + 46, nameBytes))
                BitConverter.TryWriteBytes(archive.AsSpan(i + 24), size);
        }
    }

    private static bool Matches(byte[] archive, int at, byte[] name) =>
        at + name.Length <= archive.Length && archive.AsSpan(at, name.Length).SequenceEqual(name);
}
