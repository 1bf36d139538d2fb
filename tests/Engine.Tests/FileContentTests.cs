/*
 * Checks that scenes, templates and pictures load from a folder on disk, and that names leading
 * out of it are refused. The constructor writes a small content tree into a fresh temporary
 * folder, the tests read it through a scene list, a single scene source, the asset resolver or the
 * template reader, and disposal deletes the tree. Tests that need a broken file add it themselves
 * before they load.
 */
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class FileContentTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pagelife-content-").FullName;
    /// <summary>
    /// Given the assembly that holds Probe, since the JSON files below name that component type.
    /// </summary>
    private readonly ComponentRegistry registry = new(typeof(Probe).Assembly);

    public FileContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Scenes", "Pictures"));
        Directory.CreateDirectory(Path.Combine(root, "Templates"));
        File.WriteAllBytes(Path.Combine(root, "Scenes", "Pictures", "ad.png"), TestPictures.Png(3, 5));
        Write("Templates/Item.template.json", """{"root": {"name": "Item", "components": [{"type": "Probe", "label": "item"}]}}""");
        // The two names have different bases: the prefab is found from the content root, the icon
        // from the scene's own folder, as the picture lies in Scenes/Pictures.
        Write("Scenes/Start.scene.json", """
            {"name": "Start", "objects": [{"name": "_SCRIPTS", "components": [
              {"type": "Probe", "prefab": "Templates/Item.template.json", "icon": "Pictures/ad.png"}]}]}
            """);
        Write("Scenes/Next.scene.json", """{"name": "Next", "objects": [{"name": "Other"}]}""");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_scene_list_of_files_loads_by_build_index_with_templates_and_pictures()
    {
        using var fixture = new RuntimeFixture(SceneFiles.CreateList(["Scenes/Start.scene.json", "Scenes/Next.scene.json"], registry, root));

        fixture.Runtime.LoadScene(0);

        var probe = fixture.Find("/_SCRIPTS").GetComponent<Probe>()!;
        Assert.Equal((0, "Start"), (fixture.Scene.BuildIndex, fixture.Scene.Name));
        // The picture is 3 by 5 rather than square, so swapped sides would show.
        Assert.Equal((3, 5), (probe.icon!.Texture.Width, probe.icon.Texture.Height));
        var item = fixture.Scene.Instantiate(probe.prefab!);
        Assert.Equal("item", item.GetComponent<Probe>()!.label);
    }

    [Fact]
    public void Preparing_a_scene_file_reports_progress_in_several_steps_up_to_one()
    {
        var source = new FileSceneSource("Scenes/Start.scene.json", registry, root);
        var reports = new List<float>();

        var prepared = source.Prepare(new SyncProgress(reports.Add), CancellationToken.None);

        Assert.IsType<AuthoredScene>(prepared);
        Assert.True(reports.Count >= 3);
        // Sorting the reports must change nothing, which means progress never goes backwards;
        // equal neighbours are allowed.
        Assert.Equal(reports.Order(), reports);
        Assert.Equal(1f, reports[^1]);
    }

    /// <summary>
    /// Both names of a row climb out of the root. The picture is resolved from Scenes, so it needs
    /// one more "..": "../../outside.png" goes from Scenes to the root and then to its parent.
    /// </summary>
    [Theory]
    [InlineData("../outside.template.json", "../../outside.png")]
    [InlineData("/etc/passwd", "/etc/passwd")]
    [InlineData("Templates/../../outside.template.json", "Pictures/../../../outside.png")]
    public void Names_that_lead_outside_the_content_folder_are_refused(string template, string picture)
    {
        // The template really exists beside the root, so the refusal of the relative names cannot
        // come from a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "outside.template.json"), """{"root": {"name": "X"}}""");
        var content = new FileAssetResolver(root, registry);

        Assert.Throws<UnauthorizedAccessException>(() => content.ResolveTemplate(template, ""));
        Assert.Throws<UnauthorizedAccessException>(() => content.ResolvePicture(picture, "Scenes/Start.scene.json"));
    }

    [Fact]
    public void A_template_that_names_itself_is_refused_with_a_clear_error()
    {
        Write("Templates/Loop.template.json", """{"root": {"name": "Loop", "components": [{"type": "Probe", "prefab": "Templates/Loop.template.json"}]}}""");

        var error = Assert.Throws<AuthoringException>(() => TemplateReader.ReadFile("Templates/Loop.template.json", registry, root));

        Assert.Contains("names itself", error.Message);
    }

    [Fact]
    public void A_missing_scene_file_fails_its_load_with_the_file_named()
    {
        using var fixture = new RuntimeFixture(SceneFiles.CreateList(["Scenes/Missing.scene.json"], registry, root));

        var load = fixture.Runtime.LoadSceneAsync(0);
        // The load runs over frames, so frames are pumped until it fails. The failure is kept on
        // the load as text instead of being thrown, and a failed load does not count as done.
        fixture.Until(() => load.Failed);

        Assert.Contains("Scenes/Missing.scene.json", load.Error);
        Assert.False(load.IsDone);
    }

    // Shares its name with a helper of another test class, to show a clash does no harm until a file names it.
    private sealed class Twin : Component;

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(root, name), text);

    /// <summary>
    /// Calls back on the reporting thread before Report returns. The library's Progress&lt;T&gt;
    /// posts its callbacks, so reports could arrive late or out of order and upset the checks on
    /// the list.
    /// </summary>
    private sealed class SyncProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
