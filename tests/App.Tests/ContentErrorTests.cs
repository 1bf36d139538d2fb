/*
 * Drives the page loader through failing catalogues, records, bundles and links, and checks the
 * error panel, the log and the camera. A test first arranges the answers through f.Catalogue,
 * f.Server or f.Runtime.Links, then calls loadAssets, runs frames with Settle or Until, and reads
 * the outcome. That order matters because the load runs across frames. xUnit builds a new
 * instance, and so a new fixture, per test case.
 */
using Microsoft.Extensions.Logging;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

/// <summary>What the reader is told when a page load fails, and the way back from the error panel to the camera.</summary>
public sealed class ContentErrorTests : IDisposable
{
    private readonly ContentFixture f = new();
    private readonly Text message;

    public ContentErrorTests()
    {
        // The loader writes its message into this Text, so it is handed over before a load starts.
        message = f.ErrorPanel.AddComponent<Text>();
        f.Loader.ErrorMessageText = message;
    }

    /// <summary>
    /// The first value picks how the fetch is broken, the second is the text the debug line must
    /// end with.
    /// </summary>
    public static TheoryData<string, string> BrokenCatalogues => new()
    {
        { "404", "HTTP/1.1 404 Not Found" },
        { "reset", "" },
        { "refused", "Cannot connect to destination host (ConnectionRefused)" },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void A_failed_catalogue_fetch_logs_only_ERROR_with_the_address_and_cause_at_debug_and_blames_the_network(string kind, string cause)
    {
        // Lives until the method ends, past Settle, because the load connects while frames run.
        using var refusing = new RefusingPort();
        if (kind == "refused")
            f.Loader.json_path = refusing.Url("/catalogue.json");
        else
            f.Server.Map("/catalogue.json", kind == "404" ? Reply.WithStatus(404) : Reply.ConnectionReset());
        f.Loader.loadAssets(2);
        f.Settle();
        // Lines has one entry although AllLines also holds the debug line looked up next: Lines
        // leaves debug out, so the address and cause do not show there.
        Assert.Equal([new LogLine(LogLevel.Error, "ERROR")], f.Log.Lines);
        var line = Assert.Single(f.Log.AllLines, l => l.Level == LogLevel.Debug && l.Text.StartsWith("The catalogue ", StringComparison.Ordinal));
        Assert.StartsWith($"The catalogue {f.Loader.json_path} could not be fetched: ", line.Text);
        // StartsWith alone would accept a line that stops after the colon; this demands that some
        // cause follows, whatever its wording.
        Assert.NotEqual($"The catalogue {f.Loader.json_path} could not be fetched: ", line.Text);
        Assert.EndsWith(cause, line.Text);
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.Equal(f.Loader.NetworkErrorMessage, message.Value);
    }

    /// <summary>
    /// Records that arrive over a working connection but give nothing to show for page 4. The last
    /// one carries page 5, so the lookup for page 4 finds no record.
    /// </summary>
    public static TheoryData<string, string> BrokenContent => new()
    {
        { "an unknown type", """{ "page_number": 4, "type": "film" }""" },
        { "an unreadable video record", """{ "page_number": 4, "type": "video", "asset_path": [ 3 ] }""" },
        { "an unreadable gallery record", """{ "page_number": 4, "type": "gallery", "asset_path": { "path": 1 } }""" },
        { "a bundle without the template", """{ "page_number": 4, "type": "360", "asset_path": [ { "path": "b.bundle" } ], "asset_name": "Missing" }""" },
        { "a page no record carries", """{ "page_number": 5, "type": "url", "asset_path": [ { "path": "https://example.org/" } ] }""" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Content_that_arrived_but_cannot_be_shown_is_told_apart_from_the_network_with_its_page(string what, string record)
    {
        f.Catalogue(record);
        // Mapped for every row, though just the bundle row asks for it: its record names the
        // template Missing while the bundle holds View, so the download succeeds and the template
        // lookup fails.
        f.Bundle("/b.bundle", "View", """{ "name": "View" }""");
        f.Loader.loadAssets(4);
        f.Settle();
        Assert.True(f.ErrorPanel.ActiveSelf, what);
        Assert.False(f.Preloader.ActiveSelf, what);
        Assert.Contains("strony 4", message.Value);
        Assert.NotEqual(f.Loader.NetworkErrorMessage, message.Value);
        Assert.Contains(f.Log.Errors, e => e.Contains('4'));
    }

    [Fact]
    public void A_bundle_address_written_as_a_number_fails_with_the_address_it_became_and_its_cause_in_the_log()
    {
        // The number 5 becomes the address /5 on the server. Nothing is mapped there, so the
        // answer is 404, and the log gives the status followed by the 5.
        f.Catalogue("""{ "page_number": 4, "type": "360", "asset_path": [ { "path": 5 } ], "asset_name": "View" }""");
        f.Loader.loadAssets(4);
        f.Settle();
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.Equal([" 360", "HTTP/1.1 404 Not Found", "5"], f.Log.Texts);
        Assert.Contains(f.Log.DebugTexts, t => t.StartsWith($"GET {f.Server.Url("/5")} failed", StringComparison.Ordinal) && t.Contains("404"));
    }

    [Fact]
    public void A_failed_bundle_download_blames_the_network()
    {
        f.Catalogue("""{ "page_number": 4, "type": "360", "asset_path": [ { "path": "gone.bundle" } ], "asset_name": "View" }""");
        // The catalogue itself arrives; the failure comes one step later, in the bundle request,
        // and must still give the network message.
        f.Server.Map("/gone.bundle", Reply.WithStatus(404));
        f.Loader.loadAssets(4);
        f.Settle();
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.Equal(f.Loader.NetworkErrorMessage, message.Value);
    }

    [Theory]
    [InlineData("javascript:alert(1)", true)]
    [InlineData("https://example.org/strona", false)]
    public void A_link_that_is_not_opened_is_told_on_the_panel_and_leaves_the_camera_on(string link, bool refused)
    {
        f.Catalogue($$"""{ "page_number": 4, "type": "url", "asset_path": [ { "path": "{{link}}" } ] }""");
        // Both settings are made for both rows: with Refuse true the refusal message must win over
        // the browser failure, and with Refuse false the browser failure is reported.
        f.Runtime.Links.BrowserFailure = "no browser";
        f.Runtime.Links.Refuse = refused;
        f.Loader.loadAssets(4);
        // Turns the camera off while the load is still pending. After a link that opens it stays
        // off, so finding it on below proves that the failure restored it.
        f.Switch.Vuforia_off();
        f.Settle();
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.False(f.Preloader.ActiveSelf);
        Assert.True(f.Session.Camera.Enabled);
        Assert.True(f.MainCanvas.ActiveSelf);
        Assert.Equal((refused ? f.Loader.LinkRefusedMessage : f.Loader.BrowserErrorMessage).Replace("{0}", "4"), message.Value);
    }

    [Fact]
    public void A_browser_that_fails_a_while_later_is_told_too()
    {
        f.Catalogue("""{ "page_number": 4, "type": "pdf", "asset_path": [ { "path": "https://example.org/a.pdf" } ] }""");
        // An outcome left undecided: the three frames after the link is handed over must bring no
        // panel and keep the camera off. Fail then settles it, and two frames are enough for the
        // loader to react.
        var later = new LinkOpening();
        f.Runtime.Links.Outcome = later;
        f.Loader.loadAssets(4);
        f.Switch.Vuforia_off();
        f.Runtime.Until(() => f.Runtime.Links.Opened.Count > 0);
        f.Runtime.Frames(3);
        Assert.False(f.ErrorPanel.ActiveSelf);
        Assert.False(f.Session.Camera.Enabled);
        later.Fail("xdg-open could not open it");
        f.Runtime.Frames(2);
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.True(f.Session.Camera.Enabled);
    }

    [Fact]
    public void An_opened_link_leaves_the_camera_off_and_no_panel()
    {
        f.Catalogue("""{ "page_number": 4, "type": "url", "asset_path": [ { "path": "https://example.org/" } ] }""");
        f.Loader.loadAssets(4);
        f.Switch.Vuforia_off();
        f.Settle();
        // Two more frames, the same number the late-failure test gives a failure to appear, show
        // that nothing follows a successful opening.
        f.Runtime.Frames(2);
        Assert.False(f.ErrorPanel.ActiveSelf);
        Assert.False(f.Session.Camera.Enabled);
    }

    public void Dispose() => f.Dispose();
}
