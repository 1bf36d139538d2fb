/*
 * Runs the pack command, the online check and the folder preparation on content they must turn
 * down, and looks at both the status or progress text and whether a bundle was left behind.
 * Sources are built under one temporary folder per test, with link targets in sibling folders, so
 * that they lie outside the source yet are deleted with the rest. One test packs a link that stays
 * inside, to show that links as such are accepted.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>The authors' tools refuse what the app refuses in content: shell components in bundles, links out of the sources.</summary>
public sealed class HostileContentToolTests : IDisposable
{
    /// <summary>
    /// A component type that belongs to the app, placed on a child object so that the error has to
    /// give the path /View/Loader. Both the pack test and the online test use it.
    /// </summary>
    private const string ShellTemplate =
        """{"root": {"name": "View", "children": [{"name": "Loader", "components": [{"type": "LoadAssetBundle", "loadFromPath": true}]}]}}""";

    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-hostile-tools-").FullName;

    [Fact]
    public void PackRefusesAShellComponentNamingFileObjectAndComponent()
    {
        var source = Directory.CreateDirectory(Path.Combine(folder, "src")).FullName;
        var template = Path.Combine(source, "View.template.json");
        File.WriteAllText(template, ShellTemplate);
        var bundle = Path.Combine(folder, "v.bundle");

        var (status, errors) = Pack(source, bundle);

        Assert.Equal(1, status);
        // The message must name the file, the object and the component, so that an author can find
        // the spot in a large template.
        Assert.Contains($"{template}, object \"/View/Loader\", component \"LoadAssetBundle\": LoadAssetBundle belongs to the app, not to content", errors);
        Assert.False(File.Exists(bundle));
    }

    [Fact]
    public async Task TheOnlineCheckRefusesABundleWithAShellComponent()
    {
        using var server = new LoopbackServer();
        // Built with BundleWriter directly, because the pack command would refuse this template
        // and no bundle would exist to serve.
        server.Map("/v.bundle", Reply.Bytes(new BundleWriter().AddTemplate("View", "View.template.json", ShellTemplate).ToArray()));
        // The bundle path is relative, so the check has to resolve it against the catalogue's
        // address to reach /v.bundle on the same server.
        server.Map("/catalogue.json", Reply.Json("""
            {"Pages": [{"page_number": 1, "type": "360", "asset_path": [{"path": "v.bundle"}], "asset_name": "View"}]}
            """));

        var (status, report) = await CheckTests.RunJsonAsync([server.Url("/catalogue.json"), "--online"]);

        Assert.Equal(1, status);
        // Record is the zero-based place in Pages, so the page numbered 1 is record 0.
        Assert.Contains(CheckTests.Findings(report), f => f.Record == 0 && f.Message.Contains("component \"LoadAssetBundle\": LoadAssetBundle belongs to the app"));
    }

    [Fact]
    public void PackRefusesABundleLargerThanTheAppFetches()
    {
        var source = Directory.CreateDirectory(Path.Combine(folder, "src")).FullName;
        File.WriteAllText(Path.Combine(source, "View.template.json"), """{"root": {"name": "View"}}""");
        // Random bytes hardly compress, so the bundle stays over the limit however it is stored;
        // the fixed seed gives the same bytes on each run.
        var noise = new Random(3);
        foreach (var name in new[] { "a.bin", "b.bin" })
        {
            // Each file of 33 MiB is below the 64 MiB limit by itself; only the two together, 66
            // MiB, pass it.
            var bytes = new byte[33 * 1024 * 1024];
            noise.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(source, name), bytes);
        }
        var bundle = Path.Combine(folder, "v.bundle");

        var (status, errors) = Pack(source, bundle);

        Assert.Equal(1, status);
        Assert.Contains("more than the 64 MiB (67108864 bytes) the app fetches of a bundle", errors);
        Assert.False(File.Exists(bundle));
    }

    [Fact]
    public void PackRefusesATemplateWithALoneSurrogateNamingTheFile()
    {
        var source = Directory.CreateDirectory(Path.Combine(folder, "src")).FullName;
        var template = Path.Combine(source, "View.template.json");
        File.WriteAllText(template, """{"root": {"name": "V", "children": [{"name": "\ud800"}]}}""");

        var (status, errors) = Pack(source, Path.Combine(folder, "v.bundle"));

        Assert.Equal(1, status);
        Assert.Contains($"{template}: the file is not valid JSON: the string at $.root.children[0].name holds an unpaired surrogate escape", errors);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public void PackRefusesALinkThatLeadsOutsideTheSourceFolderNamingIt(string kind)
    {
        var secret = Directory.CreateDirectory(Path.Combine(folder, "secret")).FullName;
        File.WriteAllText(Path.Combine(secret, "passwd"), "root:x:0:0");
        var source = Directory.CreateDirectory(Path.Combine(folder, "src")).FullName;
        // A valid template, so that the link is the only thing to refuse.
        File.WriteAllText(Path.Combine(source, "View.template.json"), """{"root": {"name": "View"}}""");
        var link = kind == "file" ? Path.Combine(source, "passwd") : Path.Combine(source, "Pictures");
        if (kind == "file")
            File.CreateSymbolicLink(link, Path.Combine(secret, "passwd"));
        else
            Directory.CreateSymbolicLink(link, secret);
        var bundle = Path.Combine(folder, "v.bundle");

        var (status, errors) = Pack(source, bundle);

        Assert.Equal(1, status);
        // The same target is expected in both cases: for a linked folder, the message names the
        // file reached through it, not the folder.
        Assert.Contains("is a link to " + Path.Combine(secret, "passwd") + ", outside the source folder", errors);
        Assert.False(File.Exists(bundle));
    }

    [Fact]
    public void PackKeepsALinkThatStaysInsideTheSourceFolder()
    {
        var source = Directory.CreateDirectory(Path.Combine(folder, "src")).FullName;
        File.WriteAllText(Path.Combine(source, "View.template.json"), """{"root": {"name": "View"}}""");
        File.WriteAllText(Path.Combine(source, "notes.txt"), "x");
        // Link and target are both in the source folder, so packing must succeed.
        File.CreateSymbolicLink(Path.Combine(source, "same.txt"), Path.Combine(source, "notes.txt"));

        Assert.Equal(0, Pack(source, Path.Combine(folder, "v.bundle")).Status);
    }

    [Fact]
    public void PreparingAFolderPacksNoSourceThatLeadsOutsideIt()
    {
        var book = Directory.CreateDirectory(Path.Combine(folder, "book")).FullName;
        var outside = Directory.CreateDirectory(Path.Combine(folder, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "View.template.json"), """{"root": {"name": "View"}}""");
        Directory.CreateDirectory(Path.Combine(book, "sources"));
        // The whole source folder is the link here, and its target holds a valid template, so it
        // would be packable but for where it lies.
        Directory.CreateSymbolicLink(Path.Combine(book, "sources", "stolen"), outside);
        var progress = new StringWriter();

        ContentBuild.Prepare(book, progress);

        // Prepare reports the refusal in its progress text, with the path relative to the book,
        // and returns without throwing.
        Assert.Contains("cannot pack sources/stolen: it is a link to " + outside, progress.ToString());
        Assert.False(File.Exists(Path.Combine(book, "build", "bundles", "stolen.bundle")));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Runs the pack command in this process and returns its exit status with all it wrote to the
    /// error stream; normal output and the progress bar are discarded.
    /// </summary>
    internal static (int Status, string Errors) Pack(string source, string bundle)
    {
        var errors = new StringWriter();
        var status = PackCommand.Run([source, "-o", bundle], TextWriter.Null, errors, _ => new ProgressBar(TextWriter.Null, 0, false));
        return (status, errors.ToString());
    }
}
