using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>The authors' tools refuse what the app refuses in content: shell components in bundles, links out of the sources.</summary>
public sealed class HostileContentToolTests : IDisposable
{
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
        Assert.Contains($"{template}, object \"/View/Loader\", component \"LoadAssetBundle\": LoadAssetBundle belongs to the app, not to content", errors);
        Assert.False(File.Exists(bundle));
    }

    [Fact]
    public async Task TheOnlineCheckRefusesABundleWithAShellComponent()
    {
        using var server = new LoopbackServer();
        server.Map("/v.bundle", Reply.Bytes(new BundleWriter().AddTemplate("View", "View.template.json", ShellTemplate).ToArray()));
        server.Map("/catalogue.json", Reply.Json("""
            {"Pages": [{"page_number": 1, "type": "360", "asset_path": [{"path": "v.bundle"}], "asset_name": "View"}]}
            """));

        var (status, report) = await CheckTests.RunJsonAsync([server.Url("/catalogue.json"), "--online"]);

        Assert.Equal(1, status);
        Assert.Contains(CheckTests.Findings(report), f => f.Record == 0 && f.Message.Contains("component \"LoadAssetBundle\": LoadAssetBundle belongs to the app"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    internal static (int Status, string Errors) Pack(string source, string bundle)
    {
        var errors = new StringWriter();
        var status = PackCommand.Run([source, "-o", bundle], TextWriter.Null, errors, _ => new ProgressBar(TextWriter.Null, 0, false));
        return (status, errors.ToString());
    }
}
