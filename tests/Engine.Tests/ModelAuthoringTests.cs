/*
 * Checks how a ModelRenderer's Model field is resolved when a template is read, from a content
 * folder on disk, a decoded bundle or assets in memory. The tests put a model name into one shared
 * JSON text, give it to a reader, then look at the model it yields or at the error text. A name is
 * taken relative to the template's own place, and the resolved path becomes the model's name.
 * Refusals are compared with the wording of the message, so rewording an error in the engine means
 * changing the expected strings here.
 */
using System.Buffers.Binary;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

/// <summary>Model fields in template files: a .glb named relative to the file, from the content folder or a bundle.</summary>
public sealed class ModelAuthoringTests : IDisposable
{
    /// <summary>
    /// MODEL stands in two places, on the root and on its child, and Replace fills both, so one
    /// template always asks for the same model twice.
    /// </summary>
    private const string Template = """
        {"root": {"name": "Globe", "components": [{"type": "ModelRenderer", "Model": "MODEL"}],
          "children": [{"name": "Twin", "components": [{"type": "ModelRenderer", "Model": "MODEL"}]}]}}
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own empty content
    /// folder, which Dispose removes with what is in it.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("pagelife-models-").FullName;
    private readonly ComponentRegistry registry = new();
    private readonly byte[] quad = GlbFiles.RedQuad();

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_template_in_the_content_folder_names_a_model_beside_it_and_every_use_shares_it()
    {
        // The model name is relative to the template's folder: Models/quad.glb in
        // Templates/Globe.template.json resolves to Templates/Models/quad.glb, the name asserted
        // below.
        Directory.CreateDirectory(Path.Combine(root, "Templates", "Models"));
        File.WriteAllBytes(Path.Combine(root, "Templates", "Models", "quad.glb"), quad);
        File.WriteAllText(Path.Combine(root, "Templates", "Globe.template.json"), Template.Replace("MODEL", "Models/quad.glb"));

        var globe = TemplateReader.ReadFile("Templates/Globe.template.json", registry, root).Create();

        var model = globe.GetComponent<ModelRenderer>()!.Model!;
        Assert.Equal("Templates/Models/quad.glb", model.Name);
        Assert.Equal(quad, model.Bytes);
        // The two fields must yield one Model instance, not two equal ones, so the bytes are held
        // once however many objects use them.
        Assert.Same(model, globe.GetChild(0).GetComponent<ModelRenderer>()!.Model);
    }

    [Fact]
    public void A_bundle_template_names_a_model_entry_and_releasing_the_bundle_with_its_objects_releases_the_model()
    {
        // From templates/Globe.template.json the name ../models/quad.glb climbs one folder and
        // lands on the entry models/quad.glb, still inside the bundle.
        var archive = new BundleWriter()
            .AddTemplate("Globe", "templates/Globe.template.json", Template.Replace("MODEL", "../models/quad.glb"))
            .AddFile("models/quad.glb", quad)
            .ToArray();
        var bundle = new AssetBundleDecoder(new AuthoringBundleTemplateReader(registry)).DecodeBundle(archive, "http://127.0.0.1/b.zip");

        var globe = bundle.LoadTemplate("Globe").Create();

        var model = globe.GetComponent<ModelRenderer>()!.Model!;
        Assert.Equal("models/quad.glb", model.Name);
        Assert.Equal(quad, model.Bytes);
        Assert.Contains("models/quad.glb", bundle.Manifest.Files);
        // The model is reached only through the template's object here, so its release shows that
        // giving up the bundle together with its objects also reaches what their fields hold.
        bundle.Release(destroyLoaded: true);
        Assert.True(model.IsReleased);
    }

    /// <summary>
    /// Each row holds a label for the failure text, the name put in the template, a change made to
    /// the good bytes, and a part of the expected problem. The header rows overwrite the fields at
    /// offsets 0, 4 and 8: the opening mark, the version and the total length. A length 4 too great
    /// and a body 4 bytes short are the two ways for header and size to disagree.
    /// </summary>
    public static TheoryData<string, string, Func<byte[], byte[]>, string> BadModels => new()
    {
        { "too short", "m.glb", _ => [0x67, 0x6C, 0x54, 0x46], "the model \"m.glb\" is not a binary glTF 2 file: it is 4 bytes, shorter than the 12-byte header" },
        { "no magic", "m.glb", b => With(b, 0, 0x5446_4C67), "the model \"m.glb\" is not a binary glTF 2 file: it does not begin with \"glTF\"" },
        { "version 1", "m.glb", b => With(b, 4, 1), "the model \"m.glb\" is not a binary glTF 2 file: its header gives version 1, not 2" },
        { "length too long", "m.glb", b => With(b, 8, (uint)b.Length + 4), "its header gives a length of " },
        { "cut short", "m.glb", b => b[..^4], "its header gives a length of " },
        { "text glTF", "m.gltf", b => b, "the model \"m.gltf\" is not a binary glTF file (.glb), the only model kind read" },
        { "a picture", "m.png", b => b, "the model \"m.png\" is not a binary glTF file (.glb), the only model kind read" },
        { "missing", "gone.glb", b => b, "the model \"gone.glb\" cannot be loaded: There is no model \"gone.glb\"." },
    };

    [Theory]
    [MemberData(nameof(BadModels))]
    public void A_bad_model_is_refused_naming_file_object_and_field(string why, string name, Func<byte[], byte[]> spoil, string problem)
    {
        // Only m.glb gets the spoiled bytes, and m.png is not added at all. Its row still expects
        // the complaint about the kind of file, so the extension has to be judged before the model
        // is looked up.
        var assets = new MemoryAssets(registry).WithModel("m.glb", spoil(quad)).WithModel("m.gltf", quad);
        var json = Template.Replace("MODEL", name);

        var error = Assert.Throws<AuthoringException>(() => TemplateReader.Read(json, "Templates/Globe.template.json", assets, registry));

        // The root's field is read before the child's, so the error names /Globe although
        // /Globe/Twin holds the same bad name.
        Assert.StartsWith("Templates/Globe.template.json, object \"/Globe\", ModelRenderer.Model: ", error.Message);
        Assert.True(error.Problem.Contains(problem, StringComparison.Ordinal), $"{why}: {error.Problem}");
    }

    [Theory]
    [InlineData("../../outside.glb", "lies outside the content folder")]
    [InlineData("/etc/outside.glb", "lies outside the content folder")]
    [InlineData("Models/../../../outside.glb", "lies outside the content folder")]
    public void A_model_name_that_climbs_out_of_the_content_folder_is_refused(string name, string problem)
    {
        Directory.CreateDirectory(Path.Combine(root, "Templates"));
        // The file is really there, one level above the content folder, where ../../outside.glb
        // leads from Templates. The refusal therefore comes from the path rule and not from a
        // missing file.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(root)!, "outside.glb"), quad);
        File.WriteAllText(Path.Combine(root, "Templates", "Globe.template.json"), Template.Replace("MODEL", name));

        var error = Assert.Throws<AuthoringException>(() => TemplateReader.ReadFile("Templates/Globe.template.json", registry, root));

        Assert.Contains($"ModelRenderer.Model: the model \"{name}\" cannot be loaded: ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// The first name climbs above the bundle's root and the second is rooted, and both are refused
    /// as names although models/quad.glb exists. The third is a proper name, but it resolves beside
    /// the template, to templates/quad.glb, which is no entry.
    /// </summary>
    [Theory]
    [InlineData("../../quad.glb", "does not name an entry inside the bundle")]
    [InlineData("/models/quad.glb", "does not name an entry inside the bundle")]
    [InlineData("quad.glb", "names \"templates/quad.glb\", which the bundle lacks")]
    public void A_bundle_template_reaches_no_model_outside_its_bundle(string name, string problem)
    {
        var archive = new BundleWriter()
            .AddTemplate("Globe", "templates/Globe.template.json", Template.Replace("MODEL", name))
            .AddFile("models/quad.glb", quad)
            .ToArray();

        // Decoding the bundle already reads its templates, so the error comes before any
        // LoadTemplate. It arrives as InvalidDataException, with the template's name and entry put
        // in front of the authoring message.
        var error = Assert.Throws<InvalidDataException>(() =>
            new AssetBundleDecoder(new AuthoringBundleTemplateReader(registry)).DecodeBundle(archive, "http://127.0.0.1/b.zip"));

        Assert.StartsWith($"Template \"Globe\" (templates/Globe.template.json) cannot be read: templates/Globe.template.json, object \"/Globe\", ModelRenderer.Model: the model \"{name}\" cannot be loaded: ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// Overwrites four bytes from the given offset, lowest byte first as a .glb header stores its
    /// numbers: With(b, 4, 1) leaves 01 00 00 00 at offsets 4 to 7. It works on a copy, so the good
    /// model stays whole for the test's other uses.
    /// </summary>
    private static byte[] With(byte[] bytes, int at, uint value)
    {
        var copy = bytes.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }
}
