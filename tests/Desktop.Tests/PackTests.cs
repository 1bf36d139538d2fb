/*
 * Runs the pack command in process on real source folders and checks its exit status, its messages
 * and the bundle it writes. Status 0 means packed, 1 a fault in the sources and 2 a usage error.
 * Pack wraps the command with captured output, while CopySource and ModelSource make throwaway
 * source folders. All that the tests write lies under one temporary folder, which Dispose deletes
 * after each test.
 */
namespace PageLife.Desktop.Tests;

public sealed class PackTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-pack-").FullName;
    /// <summary>
    /// The repository's own demo sources. Tests only read them here; one that has to change a file
    /// or write beside it works on a CopySource copy.
    /// </summary>
    private readonly string canvasSource = Path.Combine(DemoCopy.RepositoryRoot(), "demo", "sources", "canvas");

    [Fact]
    public void PackingTheSameSourcesTwiceGivesTheSameBytes()
    {
        var first = Path.Combine(folder, "a.bundle");
        var second = Path.Combine(folder, "b.bundle");
        Assert.Equal(0, Pack(canvasSource, first).Status);
        // A later time stamp on a source must not change the archive.
        var copy = CopySource(canvasSource);
        // The copy also lies in another folder, so equal bytes show that neither the time stamp
        // nor the source path gets into the archive.
        File.SetLastWriteTimeUtc(Path.Combine(copy, "TargetCanvas6.template.json"), DateTime.UtcNow.AddDays(1));
        Assert.Equal(0, Pack(copy, second).Status);
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }

    [Fact]
    public void A_bundle_written_into_its_own_source_folder_packs_to_the_same_bytes_again()
    {
        var copy = CopySource(canvasSource);
        var inside = Path.Combine(copy, "canvas.bundle");
        Assert.Equal(0, Pack(copy, inside).Status);
        var first = File.ReadAllBytes(inside);
        // By now the source folder holds the bundle from the first run. If the pack took it in,
        // the archive would grow with each run and the bytes would differ.
        Assert.Equal(0, Pack(copy, inside).Status);
        Assert.Equal(first, File.ReadAllBytes(inside));
        // Looks inside the archive as well, so the output's name is known to be absent from the
        // entries.
        Assert.DoesNotContain("canvas.bundle", PageLife.Engine.BundleArchiveReader.Read(first, PageLife.Engine.BundleLimits.Default).Keys);
    }

    [Fact]
    public void TheBundleOpensAsTheAppOpensItAndHoldsTheTemplateAndItsPicture()
    {
        var bundle = Path.Combine(folder, "canvas.bundle");
        var (status, output, _) = Pack(canvasSource, bundle);
        Assert.Equal(0, status);
        Assert.Contains("packed", output);
        var bytes = File.ReadAllBytes(bundle);
        // Problem returns null for a bundle that holds the named template, and a message
        // otherwise; the next line proves that the check can fail.
        Assert.Null(BundleInspector.Problem(bytes, "TargetCanvas6"));
        Assert.Contains("holds no template \"Other\"", BundleInspector.Problem(bytes, "Other"));
        var entries = PageLife.Engine.BundleArchiveReader.Read(bytes, PageLife.Engine.BundleLimits.Default);
        // Ordinal order puts capitals before small letters, so "bundle.json" comes last. The list
        // is complete: any extra entry in the bundle fails the test.
        Assert.Equal(["Pictures/open.png", "TargetCanvas6.template.json", "bundle.json"], entries.Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("\"Image\"", "\"Imagee\"", "object \"/TargetCanvas6/Open\", component \"Imagee\"")]
    [InlineData("\"FontSize\": 7", "\"FontSize\": \"big\"", "object \"/TargetCanvas6/Open/Label\", Text.FontSize")]
    [InlineData("Pictures/open.png", "Pictures/gone.png", "object \"/TargetCanvas6/Open\", Image.Sprite")]
    [InlineData("\"operation\": \"loadAssets\"", "\"operation\": \"loadAll\"", "object \"/TargetCanvas6/Open\", binding Button.OnClick[0]")]
    public void AFaultySourceStopsThePackNamingFileObjectAndField(string find, string replace, string place)
    {
        var copy = CopySource(canvasSource);
        var template = Path.Combine(copy, "TargetCanvas6.template.json");
        // Replace leaves the text as it is when nothing matches. If the demo template changes so
        // that a search text is gone, the pack succeeds and the status check below fails.
        File.WriteAllText(template, File.ReadAllText(template).Replace(find, replace));
        var bundle = Path.Combine(folder, "bad.bundle");
        var (status, _, errors) = Pack(copy, bundle);
        Assert.Equal(1, status);
        // The message must give the template's full path first, then the object's path in the tree
        // and the component field, for example "Image.Sprite" for the missing picture.
        Assert.Contains($"{template}, {place}", errors);
        // A failed pack must leave no bundle behind, not even a partial one.
        Assert.False(File.Exists(bundle));
    }

    [Fact]
    public void AModelTheTemplateNamesGoesInBesideItAndPacksToTheSameBytesTwice()
    {
        var quad = PageLife.TestSupport.GlbFiles.RedQuad();
        var source = ModelSource(quad);
        var first = Path.Combine(folder, "a.bundle");
        var second = Path.Combine(folder, "b.bundle");

        Assert.Equal(0, Pack(source, first).Status);
        // The model file gets a later time between the two runs, as the template does in the
        // canvas test, since its entry could carry a time stamp too.
        File.SetLastWriteTimeUtc(Path.Combine(source, "Models", "quad.glb"), DateTime.UtcNow.AddDays(1));
        Assert.Equal(0, Pack(source, second).Status);

        var bytes = File.ReadAllBytes(first);
        Assert.Equal(bytes, File.ReadAllBytes(second));
        Assert.Null(BundleInspector.Problem(bytes, "Globe"));
        var entries = PageLife.Engine.BundleArchiveReader.Read(bytes, PageLife.Engine.BundleLimits.Default);
        Assert.Equal(["Globe.template.json", "Models/quad.glb", "bundle.json"], entries.Keys.Order(StringComparer.Ordinal));
        // The model must come out byte for byte as it went in, with no conversion on the way.
        Assert.Equal(quad, entries["Models/quad.glb"]);
    }

    [Fact]
    public void AModelThatIsNoBinaryGltfStopsThePackNamingFileObjectAndField()
    {
        // This is glTF in its JSON form, which begins with a brace and not with the "glTF" mark of
        // the binary form, so it must be refused despite the .glb name.
        var source = ModelSource(System.Text.Encoding.UTF8.GetBytes("""{"asset":{"version":"2.0"}}"""));
        var bundle = Path.Combine(folder, "bad.bundle");

        var (status, _, errors) = Pack(source, bundle);

        Assert.Equal(1, status);
        Assert.Contains($"{Path.Combine(source, "Globe.template.json")}, object \"/Globe\", ModelRenderer.Model: the model \"Models/quad.glb\" is not a binary glTF 2 file: it does not begin with \"glTF\"", errors);
        Assert.False(File.Exists(bundle));
    }

    [Theory]
    [InlineData("")]
    [InlineData("SOURCE")]
    [InlineData("SOURCE -o")]
    [InlineData("/no/such/folder -o x.bundle")]
    [InlineData("SOURCE SOURCE -o x.bundle")]
    public void UsageErrorsExitWithTwo(string words)
    {
        // SOURCE becomes the real folder, so "SOURCE -o" fails only for the missing bundle name.
        // Removing empty entries turns "" into no arguments at all, not one empty argument.
        var args = words.Replace("SOURCE", canvasSource).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var errors = new StringWriter();
        Assert.Equal(2, PackCommand.Run(args, TextWriter.Null, errors, _ => new ProgressBar(TextWriter.Null, 0, false)));
        Assert.StartsWith("pagelife pack: ", errors.ToString());
    }

    [Fact]
    public void AFolderWithoutTemplatesIsAFault()
    {
        var empty = Directory.CreateDirectory(Path.Combine(folder, "empty")).FullName;
        // The folder holds a file, so the fault reported is the lack of a template and not an
        // empty folder.
        File.WriteAllText(Path.Combine(empty, "note.txt"), "x");
        var (status, _, errors) = Pack(empty, Path.Combine(folder, "x.bundle"));
        Assert.Equal(1, status);
        Assert.Contains("holds no template file", errors);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int Status, string Output, string Errors) Pack(string source, string bundle)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The progress bar writes to a null writer, so the captured output and errors hold only
        // what the command itself prints.
        var status = PackCommand.Run([source, "-o", bundle], output, errors, _ => new ProgressBar(TextWriter.Null, 0, false));
        return (status, output.ToString(), errors.ToString());
    }

    private string ModelSource(byte[] glb)
    {
        // A fresh GUID in the name lets one test make several source folders without their files
        // mixing.
        var source = Directory.CreateDirectory(Path.Combine(folder, "src-" + Guid.NewGuid().ToString("N"))).FullName;
        Directory.CreateDirectory(Path.Combine(source, "Models"));
        File.WriteAllBytes(Path.Combine(source, "Models", "quad.glb"), glb);
        // The smallest template these tests need: one root object whose ModelRenderer names the
        // model by its path relative to the source folder.
        File.WriteAllText(Path.Combine(source, "Globe.template.json"),
            """{"root": {"name": "Globe", "components": [{"type": "ModelRenderer", "Model": "Models/quad.glb"}]}}""");
        return source;
    }

    private string CopySource(string source)
    {
        var copy = Path.Combine(folder, "src-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(source, file));
            // Creates the copy's root as well as its subfolders, since File.Copy does not make
            // missing folders.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }
}
