/*
 * Feeds random and damaged input to the JSON, bundle and template readers and checks that each
 * either succeeds or fails in its one agreed way. For JSON that is JsonReadException, for a bundle
 * InvalidDataException, and for template validation a returned message that starts with the file
 * name. Any other exception escapes the sampled function and fails the property. One property also
 * compares what was read with the records that were written. Sampling runs on one thread.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

/// <summary>
/// Properties of the readers that take downloaded data: the catalogue reader, the bundle reader and the template reader.
/// Each runs a bounded number of random cases (CsCheck; a failure prints the seed that repeats it).
/// </summary>
public sealed class ReaderProperties
{
    /// <summary>
    /// Drawn from JSON's punctuation, digits, escapes and the letters of its keywords, so random
    /// strings reach deeper into the parser than arbitrary text would.
    /// </summary>
    private const string JsonLetters = "{}[]\",: 0123456789.-+eEtrufalsnPagesbu\\d8c0x";
    private static readonly string[] Types = ["360", "gallery", "video", "url", "pdf", "Gallery", ""];

    [Fact]
    public void AnyTextOrBytesReadAsATreeOrFailWithAReadErrorAndNoReadThrowsAnythingElse()
    {
        var text = Gen.Char[JsonLetters].Array[0, 120].Select(c => Encoding.UTF8.GetBytes(new string(c)));
        // Raw bytes also cover input that is not valid UTF-8, which the text generator cannot
        // produce.
        var bytes = Gen.Byte.Array[0, 200];
        Gen.OneOf(text, bytes).Sample(body =>
        {
            JsonNode root;
            try
            {
                root = JsonNode.Parse(body);
            }
            catch (JsonReadException)
            {
                return;
            }
            // Stands outside the try on purpose of the property: once a body has parsed, even a
            // JsonReadException while walking its tree is a failure.
            JsonWalk.Everything(root, 3);
        }, iter: 2000, threads: 1, print: body => $"\"{Encoding.UTF8.GetString(body)}\" ({Convert.ToHexString(body)})");
    }

    [Fact]
    public void AWellFormedCatalogueReadsAsItsRecordsAndTheLookupFindsTheFirstOfAPage()
    {
        // Page numbers and the wanted page come from the same small range, -3 to 6, so repeated
        // pages and pages that are absent both turn up often.
        var record = Gen.Select(Gen.Int[-3, 6], Gen.OneOf(Types), Gen.String[0, 12].Array[0, 3],
            (page, type, paths) => (page, type, paths));
        Gen.Select(record.Array[0, 8], Gen.Int[-3, 6]).Sample((records, wanted) =>
        {
            var json = JsonSerializer.Serialize(new
            {
                Pages = records.Select(r => new { page_number = r.page, type = r.type, asset_path = r.paths.Select(p => new { path = p }) }),
            });
            var pages = JsonNode.Parse(Encoding.UTF8.GetBytes(json))["Pages"];

            Assert.Equal(records.Length, pages.Count);
            for (var i = 0; i < records.Length; i++)
            {
                Assert.Equal(records[i].page, pages[i]["page_number"].AsInt);
                Assert.Equal(records[i].type, pages[i]["type"].Value);
                Assert.Equal(records[i].paths, Enumerable.Range(0, pages[i]["asset_path"].Count).Select(k => pages[i]["asset_path"][k]["path"].Value));
            }
            // The cast to int? makes "not found" null; with plain int it would be 0, the same as
            // finding the first record.
            var first = Enumerable.Range(0, pages.Count).Cast<int?>().FirstOrDefault(i => pages[i!.Value]["page_number"].AsInt == wanted);
            // FindIndex gives -1 for no match, turned into null to agree with the query above. For
            // pages 2, 5, 2, wanting 2 gives 0 on both sides and wanting 4 gives null on both.
            Assert.Equal(Array.FindIndex(records, r => r.page == wanted) is var k2 && k2 >= 0 ? k2 : null, first);
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void ADamagedBundleIsReadOrRefusedWithAReasonNeverAnythingElse()
    {
        var good = new BundleWriter()
            .AddTemplate("View", "v.template.json", """{"root": {"name": "V", "children": [{"name": "T", "components": [{"type": "Text", "Value": "hello"}]}]}}""")
            .AddFile("pictures/a.png", TestPictures.Png(3, 3))
            .ToArray();
        var decoder = new AssetBundleDecoder(new AuthoringBundleTemplateReader(new ComponentRegistry()));
        // One to eight overwrites, each a position in the whole bundle and a new byte, which may
        // happen to equal the old one.
        var flips = Gen.Select(Gen.Int[0, good.Length - 1], Gen.Byte).Array[1, 8];
        Gen.Select(flips, Gen.Int[1, good.Length]).Sample((changes, keep) =>
        {
            // The bundle is cut first, so a change beyond the cut is skipped: with 10 bytes kept,
            // a change at 50 does nothing. An uncut bundle with harmless changes may still decode,
            // so success is accepted too.
            var damaged = good[..keep];
            foreach (var (at, value) in changes)
                if (at < damaged.Length)
                    damaged[at] = value;
            try
            {
                decoder.DecodeBundle(damaged, "http://127.0.0.1/b.bundle");
            }
            catch (InvalidDataException)
            {
            }
        }, iter: 1500, threads: 1);
    }

    [Fact]
    public void AnyTemplateOfRegisteredAndUnknownPartsIsReadOrRefusedWithItsPlace()
    {
        var registry = new ComponentRegistry();
        // Adds names that are not in the list as literals beside the registered ones, so accepted
        // and refused component types are mixed in one template.
        var names = registry.Names.Concat(["LoadAssetBundle", "System.IO.File", ""]).ToArray();
        var fields = new[] { "Value", "Sprite", "Colour", "Target", "OnClick", "Model", "FontSize", "nope" };
        // Each value is valid JSON but is paired with a field at random, so wrong kinds, unknown
        // fields and fields given twice reach the template reader itself.
        var values = Gen.OneOf("1", "\"x\"", "true", "null", "[1, 2, 3]", "\"/V\"", "\"../p.png\"", "{}", "\"#FF0000\"",
            """[{"target": "/V", "component": "Button", "operation": "Press"}]""");
        var component = Gen.Select(Gen.OneOf(names), Gen.Select(Gen.OneOf(fields), values).Array[0, 3],
            (type, set) => $$"""{"type": "{{type}}"{{string.Concat(set.Select(f => $", \"{f.Item1}\": {f.Item2}"))}}}""");
        // Builds nested objects as JSON text, with children only while the depth is below 3 so
        // that generation ends. The names include a slash, which also separates object paths, an
        // empty name, and escapes for half a surrogate pair, which form no valid character.
        var node = Gen.Recursive<string>((depth, self) => Gen.Select(Gen.OneOf("V", "A", "B/C", "", "\\ud800", "\\udc00x"), component.Array[0, 2],
            depth < 3 ? self.Array[0, 3] : Gen.Const(Array.Empty<string>()),
            (name, components, children) => $$"""{"name": "{{name}}", "components": [{{string.Join(", ", components)}}], "children": [{{string.Join(", ", children)}}]}"""));
        var assets = new MemoryAssets(registry).WithPicture("p.png", Picture.Solid(2, 2, Colour.White));
        node.Sample(root =>
        {
            // Validate reports a problem as its return value and null for none, so an exception of
            // any kind fails the property.
            var problem = TemplateReader.Validate($$"""{"root": {{root}}}""", "t.template.json", registry, assets);
            if (problem is not null)
                Assert.StartsWith("t.template.json", problem);
        }, iter: 800, threads: 1);
    }
}
