/*
 * Covers 360 views fetched as bundles, both from a catalogue record and from the loader's start-up
 * setting. A test maps replies on the fixture's loopback server, calls loadAssets, lets the work
 * finish with Settle, and then compares the log, the preloader, the error panel and the objects
 * named "360". Start-up tests build a second fixture, because their settings have to be in place
 * before the loader starts.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

public sealed class ContentBundleTests : IDisposable
{
    /// <summary>
    /// The object's own name differs from the name a bundle lists it under. Templates are looked up
    /// by the listed name, so other.zip offers this one as "Other".
    /// </summary>
    private const string View = """{ "name": "ViewTemplate", "tag": "360", "children": [ { "name": "Model" } ] }""";

    private readonly ContentFixture f = new();

    /// <summary>
    /// The address may be relative, as "one.zip", which reaches the server as /one.zip, or
    /// absolute, as one built with Server.Url.
    /// </summary>
    private static string Record360(int page, string address, string name = "View") =>
        $$"""{ "page_number": {{page}}, "type": "360", "asset_name": "{{name}}", "asset_path": [ { "path": "{{address}}" } ] }""";

    [Fact]
    public void A_failed_360_download_logs_its_error_and_address_and_shows_the_error_panel()
    {
        f.Catalogue(Record360(4, "missing.zip"));
        f.Loader.loadAssets(4);
        f.Settle();
        // The log holds the type with a leading space, the failure, then the address as the record
        // spells it. These are plain log lines: a failed download adds nothing to Errors, unlike
        // an unusable bundle.
        Assert.Equal([" 360", "HTTP/1.1 404 Not Found", "missing.zip"], f.Log.Texts);
        Assert.Empty(f.Log.Errors);
        Assert.False(f.Preloader.ActiveSelf);
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.Empty(f.Named("360"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(", \"asset_path\": []")]
    public void A_360_record_without_an_address_requests_the_empty_address_and_fails_like_a_download(string paths)
    {
        // The two cases leave asset_path out or give it as an empty list. Both must end in a
        // request for the empty address, which is why the last logged text is empty.
        f.Catalogue($$"""{ "page_number": 4, "type": "360", "asset_name": "View"{{paths}} }""");
        f.Loader.loadAssets(4);
        f.Settle();
        Assert.Equal([" 360", "Cannot request \"\": only absolute http and https addresses can be fetched.", ""], f.Log.Texts);
        Assert.False(f.Preloader.ActiveSelf);
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.Empty(f.Named("360"));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the path to request and the start of the
    /// expected error line. {0} is filled in with the server's base address while the test runs.
    /// </summary>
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
        // All three replies are mapped in each case, and the row's path picks the one the record
        // points to.
        f.Server.Map("/text.zip", Reply.Text("<html>oops</html>"));
        f.Bundle("/other.zip", "Other", View);
        f.Bundle("/hostile.zip", "View", """{ "name": "V", "components": [ { "type": "Process" } ] }""");
        f.Catalogue(Record360(4, f.Server.Url(path)));
        f.Loader.loadAssets(4);
        f.Settle();
        var error = Assert.Single(f.Log.Errors);
        // Only the beginning is compared, because some of these lines go on with details from the
        // archive or template reader.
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
        // The logged type shows that page 1 has been read from the catalogue and dispatched. The
        // second load therefore overtakes the first after its lookup but before its download.
        f.Runtime.Until(() => f.Log.Texts.Contains(" 360"));
        f.Loader.loadAssets(2);
        f.Settle();
        Assert.Single(f.Named("360"));
        // A placed view is found as "360" whichever page it came from, so the request counts tell
        // which page won: one.zip was not fetched at all.
        Assert.Equal((0, 1), (f.Server.CountOf("/one.zip"), f.Server.CountOf("/two.zip")));
    }

    [Fact]
    public void A_bundle_without_the_template_stays_loaded_until_the_next_load_releases_it_with_what_came_from_it()
    {
        f.Bundle("/other.zip", "Other", View);
        f.Catalogue(Record360(4, "other.zip"));
        f.Loader.loadAssets(4);
        f.Settle();
        var stale = Assert.Single(f.Bundles.Loaded);
        // An instance made from the stale bundle shows that releasing the bundle also destroys
        // what was created from it. Page 99 has no record, so starting a load is enough to trigger
        // the release.
        var leftover = f.Scene.Instantiate(stale.LoadTemplate("Other"));
        f.Loader.loadAssets(99);
        f.Runtime.Tick();
        Assert.Empty(f.Bundles.Loaded);
        Assert.False(SceneObject.Exists(leftover));
    }

    [Fact]
    public void The_start_up_bundle_is_fetched_when_set_and_keeps_its_template_name()
    {
        // The callback sets the loader up before it starts. On a fixture that is already running,
        // as f is, the start-up decision has been made.
        using var g = new ContentFixture(c =>
        {
            ContentFixture.Set(c.Loader, "loadFromPath", true);
            c.Loader.assets_path_android = c.Server.Url("/startup.zip");
            c.Loader.name_asset = "Intro";
            c.Bundle("/startup.zip", "Intro", """{ "name": "IntroTemplate" }""");
        });
        Assert.True(g.Preloader.ActiveSelf);
        g.Settle();
        // name_asset selects the template "Intro", but the placed object keeps its own name,
        // IntroTemplate, where a view loaded for a page is found as "360".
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
        // Unlike a failed page download, which logs its error and address, this failure shows only
        // in the panel.
        Assert.Empty(g.Log.Lines);
    }

    [Fact]
    public void Without_the_start_up_setting_the_preloader_is_hidden_and_nothing_is_requested()
    {
        Assert.False(f.Preloader.ActiveSelf);
        Assert.Empty(f.Server.Requests);
    }

    public void Dispose() => f.Dispose();
}
