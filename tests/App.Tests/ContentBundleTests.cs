using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

public class ContentBundleTests : IDisposable
{
    private const string View = """{ "name": "ViewTemplate", "tag": "360", "children": [ { "name": "Model" } ] }""";

    private readonly ContentFixture f = new();

    private static string Record360(int page, string address, string name = "View") =>
        $$"""{ "page_number": {{page}}, "type": "360", "asset_name": "{{name}}", "asset_path": [ { "path": "{{address}}" } ] }""";

    [Fact]
    public void A_failed_360_download_logs_its_error_and_address_and_shows_the_error_panel()
    {
        f.Catalogue(Record360(4, "missing.zip"));
        f.Loader.loadAssets(4);
        f.Settle();
        Assert.Equal([" 360", "HTTP/1.1 404 Not Found", "missing.zip"], f.Log.Texts);
        Assert.Empty(f.Log.Errors);
        Assert.False(f.Preloader.ActiveSelf);
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.Empty(f.Named("360"));
    }

    public static TheoryData<string, string, string> Unreadable => new()
    {
        { "no bundle in the response", "/text.zip", "Page 4: The response from \"{0}/text.zip\" holds no readable bundle: The data is not a bundle archive (zip):" },
        { "no template of the name", "/other.zip", "Page 4: The bundle from \"{0}/other.zip\" holds no template named \"View\" (it holds \"Other\")." },
        { "an unregistered component", "/hostile.zip", "Page 4: The response from \"{0}/hostile.zip\" holds no readable bundle: Template \"View\" (t.template.json) cannot be read: t.template.json, object \"/V\", component \"Process\": no component is registered under this name" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_360_bundle_that_cannot_be_used_ends_the_spinner_with_an_error_line(string why, string path, string line)
    {
        f.Server.Map("/text.zip", Reply.Text("<html>oops</html>"));
        f.Bundle("/other.zip", "Other", View);
        f.Bundle("/hostile.zip", "View", """{ "name": "V", "components": [ { "type": "Process" } ] }""");
        f.Catalogue(Record360(4, f.Server.Url(path)));
        f.Loader.loadAssets(4);
        f.Settle();
        var error = Assert.Single(f.Log.Errors);
        Assert.True(error.StartsWith(string.Format(line, f.Server.BaseAddress), StringComparison.Ordinal), $"{why}: {error}");
        Assert.False(f.Preloader.ActiveSelf);
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.Empty(f.Named("360"));
    }

    [Fact]
    public void Two_360_pages_dispatched_within_half_a_second_place_one_view_of_the_later_page()
    {
        f.Catalogue(Record360(1, "one.zip"), Record360(2, "two.zip"));
        f.Bundle("/one.zip", "View", """{ "name": "One" }""");
        f.Bundle("/two.zip", "View", """{ "name": "Two" }""");
        f.Loader.loadAssets(1);
        f.Runtime.Until(() => f.Log.Texts.Contains(" 360"));
        f.Loader.loadAssets(2);
        f.Settle();
        var view = Assert.Single(f.Named("360"));
        Assert.Equal(0, f.Server.CountOf("/one.zip"));
        Assert.Equal("two.zip", ContentFixture.Get<string>(f.Loader, "path360"));
        Assert.Same(view, ContentFixture.Get<SceneObject>(f.Loader, "loaded_object"));
    }

    [Fact]
    public void A_bundle_without_the_template_stays_loaded_until_the_next_load_releases_it_with_what_came_from_it()
    {
        f.Bundle("/other.zip", "Other", View);
        f.Catalogue(Record360(4, "other.zip"));
        f.Loader.loadAssets(4);
        f.Settle();
        var stale = Assert.Single(f.Bundles.Loaded);
        var leftover = f.Scene.Instantiate(stale.LoadTemplate("Other"));
        f.Loader.loadAssets(99);
        f.Runtime.Tick();
        Assert.Empty(f.Bundles.Loaded);
        Assert.False(SceneObject.Exists(leftover));
    }

    [Fact]
    public void The_start_up_bundle_is_fetched_when_set_and_keeps_its_template_name()
    {
        using var g = new ContentFixture(c =>
        {
            ContentFixture.Set(c.Loader, "loadFromPath", true);
            c.Loader.assets_path_android = c.Server.Url("/startup.zip");
            c.Loader.name_asset = "Intro";
            c.Bundle("/startup.zip", "Intro", """{ "name": "IntroTemplate" }""");
        });
        Assert.True(g.Preloader.ActiveSelf);
        g.Settle();
        Assert.Single(g.Named("IntroTemplate"));
        Assert.False(g.Preloader.ActiveSelf);
        Assert.Empty(g.Log.Lines);
    }

    [Fact]
    public void A_failed_start_up_bundle_shows_the_error_panel_and_logs_nothing()
    {
        using var g = new ContentFixture(c =>
        {
            ContentFixture.Set(c.Loader, "loadFromPath", true);
            c.Loader.assets_path_android = c.Server.Url("/missing.zip");
        });
        g.Settle();
        Assert.False(g.Preloader.ActiveSelf);
        Assert.True(g.ErrorPanel.ActiveSelf);
        Assert.Empty(g.Log.Lines);
    }

    [Fact]
    public void Without_the_start_up_setting_the_preloader_is_hidden_and_nothing_is_requested()
    {
        Assert.False(f.Preloader.ActiveSelf);
        Assert.Empty(f.Server.Requests);
    }

    [Fact]
    public void A_canvas_load_logs_its_record_and_places_the_canvas_flat_under_the_loader()
    {
        f.Catalogue("""{ "page_number": 9, "type": "url" }""",
            """{ "page_number": 12, "type": "url", "asset_canvas": "canvas/c12.zip", "asset_canvas_name": "Canvas12" }""");
        f.Bundle("/canvas/c12.zip", "Canvas12", """{ "name": "C", "tag": "360", "position": [5, 5, 5], "rotation": [0, 45, 0], "scale": [2, 2, 2] }""");
        f.Loader.loadCanvasAssets(12);
        f.Settle();
        Assert.Equal([new string('!', 54), "canvas/c12.zip", "Canvas12", "1", "canvas/c12.zip"], f.Log.Texts);
        var canvas = Assert.Single(f.Named("360Canvas"));
        Assert.Same(f.Holder, canvas.Parent);
        Assert.Equal(Vector3.Zero, canvas.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.009f), canvas.Transform.LocalScale);
        var up = Vector3.Transform(Vector3.UnitY, canvas.Transform.LocalRotation);
        var back = Vector3.Transform(-Vector3.UnitZ, canvas.Transform.LocalRotation);
        Assert.True(Vector3.Distance(Vector3.UnitZ, up) < 1e-5f && Vector3.Distance(Vector3.UnitY, back) < 1e-5f);
        Assert.Equal(f.Holder.Transform.Position, canvas.Transform.Position);
        Assert.False(f.Preloader.ActiveSelf);
        Assert.Equal(1, ContentFixture.Get<int>(f.Loader, "JSONindex"));
    }

    [Fact]
    public void A_canvas_load_for_a_page_no_record_carries_places_nothing_and_requests_nothing()
    {
        f.Catalogue("""{ "page_number": 9, "type": "url", "asset_canvas": "c.zip", "asset_canvas_name": "C" }""");
        f.Loader.loadAssets(0);
        f.Settle();
        f.Log.Clear();
        f.Loader.loadCanvasAssets(5);
        f.Settle();
        Assert.Equal(["Canvas of page 5: no record in the catalogue carries page number 5."], f.Log.Errors);
        Assert.Equal(0, f.Server.CountOf("/c.zip"));
        Assert.False(f.Preloader.ActiveSelf);
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.Equal(0, ContentFixture.Get<int>(f.Loader, "JSONindex"));
    }

    [Fact]
    public void A_matched_record_without_a_canvas_address_fails_like_a_download()
    {
        f.Catalogue("""{ "page_number": 3, "type": "url" }""");
        f.Loader.loadCanvasAssets(3);
        f.Settle();
        Assert.Equal([new string('!', 54), "", "", "0", "Cannot request \"\": only absolute http and https addresses can be fetched.", ""], f.Log.Texts);
        Assert.False(f.Preloader.ActiveSelf);
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.Empty(f.Named("360Canvas"));
    }

    [Fact]
    public void A_canvas_load_whose_catalogue_fails_logs_ERROR_and_keeps_the_preloader()
    {
        f.Server.Map("/catalogue.json", PageLife.TestSupport.Reply.ConnectionReset());
        f.Loader.loadCanvasAssets(3);
        f.Settle();
        Assert.Equal([new LogLine(LogLevel.Error, "ERROR")], f.Log.Lines);
        Assert.True(f.Preloader.ActiveSelf);
        Assert.True(f.ErrorPanel.ActiveSelf);
    }

    [Fact]
    public void A_canvas_load_whose_catalogue_cannot_be_read_names_the_page_and_ends_the_spinner()
    {
        f.Server.Map("/catalogue.json", PageLife.TestSupport.Reply.Json("{ \"Pages\": ] }"));
        f.Loader.loadCanvasAssets(3);
        f.Settle();
        Assert.StartsWith("Canvas of page 3: The text cannot be read as JSON:", Assert.Single(f.Log.Errors));
        Assert.False(f.Preloader.ActiveSelf);
        Assert.True(f.ErrorPanel.ActiveSelf);
    }

    [Fact]
    public void Overlapping_canvas_loads_place_one_canvas_of_the_newer_record()
    {
        f.Catalogue("""{ "page_number": 1, "asset_canvas": "c1.zip", "asset_canvas_name": "C" }""",
            """{ "page_number": 2, "asset_canvas": "c2.zip", "asset_canvas_name": "C" }""");
        f.Bundle("/c1.zip", "C", """{ "name": "C", "tag": "360", "children": [ { "name": "One" } ] }""");
        f.Bundle("/c2.zip", "C", """{ "name": "C", "tag": "360", "children": [ { "name": "Two" } ] }""");
        f.Loader.loadCanvasAssets(1);
        f.Runtime.Until(() => f.Log.Texts.Contains("c1.zip"));
        f.Loader.loadCanvasAssets(2);
        f.Settle();
        var canvas = Assert.Single(f.Named("360Canvas"));
        Assert.Equal("Two", canvas.GetChild(0).Name);
    }

    [Fact]
    public void A_canvas_load_removes_the_canvas_already_shown_before_fetching()
    {
        var shown = f.Holder.AddChild(new SceneObject("360Canvas") { Tag = "360" });
        f.Server.Map("/catalogue.json", Reply.Json("{}").After(TimeSpan.FromMilliseconds(200)));
        f.Loader.loadCanvasAssets(1);
        f.Runtime.Tick();
        Assert.False(SceneObject.Exists(shown));
    }

    [Fact]
    public void Destroy_360_canvas_removes_only_objects_tagged_360_and_named_360Canvas()
    {
        var canvas = f.Scene.Add(new SceneObject("360Canvas") { Tag = "360" });
        var view = f.Scene.Add(new SceneObject("360") { Tag = "360" });
        var other = f.Scene.Add(new SceneObject("Other") { Tag = "360" });
        var untagged = f.Scene.Add(new SceneObject("360Canvas"));
        f.Loader.Destroy_360_canvas();
        f.Runtime.Tick();
        Assert.Equal([false, true, true, true], new[] { canvas, view, other, untagged }.Select(SceneObject.Exists));
    }

    public void Dispose() => f.Dispose();
}
