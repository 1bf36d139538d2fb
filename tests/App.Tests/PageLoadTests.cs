/*
 * Runs loadAssets against a test content server and checks what a page number leads to: an opened
 * link, a gallery, a video viewer, a 360 view or the error panel. A test first maps its catalogue
 * on the ContentFixture, then asks for a page, then advances the runtime with Settle, Until or
 * Tick, since the outcome appears only as the runtime runs. It then reads the fixture's log,
 * opened links and active flags. Many log checks compare the whole list, so an added, dropped or
 * reordered line fails them.
 */
using Microsoft.Extensions.Logging;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

public sealed class PageLoadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so log lines, mapped replies
    /// and scene objects of one case cannot reach another.
    /// </summary>
    private readonly ContentFixture f = new();

    /// <summary>
    /// Builds one link record. The page number is pasted in raw, so the caller picks its JSON kind:
    /// "\"12\"" gives a string, "14.9" a number, and "" leaves the member out. The link is not
    /// escaped either, so a quote or backslash in it would spoil the JSON.
    /// </summary>
    private static string Url(string pageNumber, string link) =>
        $$"""{ {{(pageNumber.Length > 0 ? $"\"page_number\": {pageNumber}, " : "")}}"type": "url", "asset_path": [ { "path": "{{link}}" } ] }""";

    /// <summary>
    /// The catalogue below holds rival records, so each case pins one reading rule. 12 skips "12a"
    /// and takes the string "12" ahead of the later number 12; 13 ignores the spaces around it; 14
    /// comes from 14.9 with its fraction cut; 0 is what "12a" reads as, ahead of the record with no
    /// number; -3 comes from -3.7, which shows the cut goes towards zero.
    /// </summary>
    [Theory]
    [InlineData(12, "r1")]
    [InlineData(13, "r3")]
    [InlineData(14, "r4")]
    [InlineData(0, "r0")]
    [InlineData(-3, "r6")]
    public void The_lookup_takes_the_first_record_whose_page_number_reads_as_the_number(int page, string expected)
    {
        f.Catalogue(Url("\"12a\"", "r0"), Url("\"12\"", "r1"), Url("12", "r2"), Url("\" 13 \"", "r3"), Url("14.9", "r4"),
            Url("", "r5"), Url("-3.7", "r6"));
        f.Loader.loadAssets(page);
        f.Settle();
        Assert.Equal([f.Server.Url("/" + expected)], f.Runtime.Links.Opened);
        // The middle entry is the path as the catalogue writes it, while the opener received the
        // full server address. The type comes last, with a leading space.
        Assert.Equal([new string('!', 67), expected, " url"], f.Log.Texts);
    }

    /// <summary>
    /// Only relative links are joined to the catalogue's address. These three must pass through
    /// untouched: the space in the first is not escaped, the second keeps its scheme, and the empty
    /// one does not turn into the server's root address.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a b", "https://example.org/a b")]
    [InlineData("javascript:alert(1)", "javascript:alert(1)")]
    [InlineData("", "")]
    public void An_absolute_or_empty_link_goes_to_the_opener_as_written(string link, string opened)
    {
        f.Catalogue(Url("3", link));
        f.Loader.loadAssets(3);
        f.Settle();
        Assert.Equal([opened], f.Runtime.Links.Opened);
    }

    /// <summary>
    /// Covers both ways of having no address: the url record has no asset_path at all, the pdf
    /// record has an empty array. Neither counts as an error; the opener is still called once, with
    /// empty text, and the log gets an empty line in the path's place.
    /// </summary>
    [Theory]
    [InlineData("url", "")]
    [InlineData("pdf", ", \"asset_path\": []")]
    public void A_link_page_without_addresses_hands_empty_text_to_the_opener(string type, string paths)
    {
        f.Catalogue($$"""{ "page_number": 3, "type": "{{type}}"{{paths}} }""");
        f.Loader.loadAssets(3);
        f.Settle();
        Assert.Equal([""], f.Runtime.Links.Opened);
        Assert.Equal([new string('!', 67), "", " " + type], f.Log.Texts);
        Assert.False(f.Preloader.ActiveSelf);
    }

    [Theory]
    [InlineData("url")]
    [InlineData("pdf")]
    public void A_link_page_opens_its_first_address_beside_the_catalogue_and_leaves_the_screen_as_it_was(string type)
    {
        f.Catalogue($$"""{ "page_number": 3, "type": "{{type}}", "asset_path": [ { "path": "docs/book.pdf" }, { "path": "other" } ] }""");
        // Switched off beforehand so that the check at the end can tell that a link page does not
        // switch the camera on.
        f.Session.Camera.Enabled = false;
        f.Loader.loadAssets(3);
        // Checked before Settle, while the catalogue is still awaited: the preloader is up from
        // the call until the link has been handed over.
        Assert.True(f.Preloader.ActiveSelf);
        f.Settle();
        Assert.Equal([f.Server.Url("/docs/book.pdf")], f.Runtime.Links.Opened);
        Assert.Contains("docs/book.pdf", f.Log.Texts);
        Assert.False(f.Preloader.ActiveSelf);
        Assert.True(f.MainCanvas.ActiveSelf);
        Assert.False(f.Session.Camera.Enabled);
        Assert.False(ScreenRules.IsFullAutoRotation(f.Runtime.Screen));
    }

    /// <summary>
    /// Unlike a link page, a gallery takes over the screen: the main canvas is hidden and full
    /// auto-rotation is on once the type has been logged.
    /// </summary>
    [Fact]
    public void A_gallery_page_logs_its_images_in_order_then_the_type_and_requests_them_against_the_catalogue()
    {
        f.Catalogue("""{ "page_number": 5, "type": "gallery", "asset_path": [ { "path": "img/a.png" }, { "path": "img/b.png" } ] }""");
        f.Server.Map("/img/a.png", Reply.Bytes(PngBytes())).Map("/img/b.png", Reply.Bytes(PngBytes()));
        f.Loader.loadAssets(5);
        // Waits for the type line, the last of the four, instead of settling. The image downloads
        // may still be under way at that point, so their requests are awaited separately at the
        // end.
        f.Runtime.Until(() => f.Log.Texts.Contains(" gallery"));
        Assert.Equal(["NUMBER OF IMAGES = 2", "URL = img/a.png", "URL = img/b.png", " gallery"], f.Log.Texts);
        // Looks through the whole scene for the component; Single also fails if a second gallery
        // was built.
        var gallery = f.Scene.AllObjects().Select(o => o.GetComponent<Image_Gallery>()).OfType<Image_Gallery>().Single();
        Assert.Equal(2, gallery.images.Count);
        // The log keeps the relative paths, while this list holds them joined to the catalogue's
        // address, in catalogue order.
        Assert.Equal([f.Server.Url("/img/a.png"), f.Server.Url("/img/b.png")], f.Loader.gallery_image_Path_list);
        Assert.False(f.Preloader.ActiveSelf);
        Assert.False(f.MainCanvas.ActiveSelf);
        Assert.True(ScreenRules.IsFullAutoRotation(f.Runtime.Screen));
        // The two requests may reach the server in either order, so the wait is for both counts
        // and not for a sequence.
        f.Runtime.Until(() => f.Server.CountOf("/img/b.png") == 1 && f.Server.CountOf("/img/a.png") == 1);
    }

    /// <summary>
    /// A missing asset_path counts as zero images, not as a fault: the viewer is still built and no
    /// error line appears.
    /// </summary>
    [Fact]
    public void A_gallery_page_without_paths_builds_the_viewer_with_an_empty_list()
    {
        f.Catalogue("""{ "page_number": 5, "type": "gallery" }""");
        f.Loader.loadAssets(5);
        f.Settle();
        Assert.Equal(["NUMBER OF IMAGES = 0", " gallery"], f.Log.Texts);
        Assert.Single(f.Named("GalleryViewer"));
        Assert.Empty(f.Loader.gallery_image_Path_list);
    }

    /// <summary>
    /// Every path is logged, but only the last one reaches the player: with v1, v2 and v3 the
    /// viewer's link is the address of v3. The count line has the same wording as for a gallery.
    /// </summary>
    [Fact]
    public void A_video_page_switches_the_camera_off_logs_every_path_and_hides_the_main_canvas()
    {
        f.Catalogue("""{ "page_number": 8, "type": "video", "asset_path": [ { "path": "v1" }, { "path": "v2" }, { "path": "v3" } ] }""");
        f.Loader.loadAssets(8);
        f.Settle();
        Assert.Equal(["NUMBER OF IMAGES = 3", "URL = v1", "URL = v2", "URL = v3", "VIDEŁO CZAS START!!!!", " video"], f.Log.Texts);
        Assert.False(f.Session.Camera.Enabled);
        Assert.False(f.InfoModal.ActiveSelf);
        Assert.False(f.MainCanvas.ActiveSelf);
        Assert.False(f.Preloader.ActiveSelf);
        var viewer = Assert.Single(f.Named("VideoViewer"));
        Assert.Equal(f.Server.Url("/v3"), viewer.GetChild(0).GetChild(0).GetComponent<VideoPlayer>()!.Link);
        Assert.True(ScreenRules.IsFullAutoRotation(f.Runtime.Screen));
    }

    /// <summary>
    /// With no path to take, the player's link is empty text and the viewer is still built, whether
    /// asset_path is missing or an empty array.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(", \"asset_path\": []")]
    public void A_video_page_without_paths_gets_an_empty_link(string paths)
    {
        f.Catalogue($$"""{ "page_number": 8, "type": "video"{{paths}} }""");
        f.Loader.loadAssets(8);
        f.Settle();
        Assert.Equal(["NUMBER OF IMAGES = 0", "VIDEŁO CZAS START!!!!", " video"], f.Log.Texts);
        Assert.Equal("", Assert.Single(f.Named("VideoViewer")).GetChild(0).GetChild(0).GetComponent<VideoPlayer>()!.Link);
    }

    /// <summary>
    /// The number 360 is read as the text "360" and so matches the content type. The view ends up
    /// at the top of the scene under the name 360, not under the template's own name, and keeps the
    /// template's position.
    /// </summary>
    [Fact]
    public void A_type_written_as_a_number_opens_the_360_view_and_the_relative_bundle_address_is_logged_as_written()
    {
        f.Catalogue("""{ "page_number": 4, "type": 360, "asset_name": "View", "asset_path": [ { "path": "bundles/view.zip" } ] }""");
        f.Bundle("/bundles/view.zip", "View", """{ "name": "ViewTemplate", "tag": "360", "position": [1, 2, 3] }""");
        f.Loader.loadAssets(4);
        f.Settle();
        var view = Assert.Single(f.Named("360"));
        Assert.Null(view.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), view.Transform.LocalPosition);
        // Here the type comes before the path, the reverse of a link page's order.
        Assert.Equal([" 360", "bundles/view.zip"], f.Log.Texts);
        Assert.False(f.Preloader.ActiveSelf);
        // The bundle is not kept loaded once the view has been made from it.
        Assert.Empty(f.Bundles.Loaded);
    }

    /// <summary>
    /// Each row holds a label, the whole catalogue response and the start of the expected error
    /// line; page 7 is asked for throughout. The reader is lenient, so not every odd body is a
    /// parse error: plain text and an empty response both read as a string and fail only when Pages
    /// is counted, while an array at the root simply has no matching record.
    /// </summary>
    public static TheoryData<string, string, string> Unshowable => new()
    {
        { "no record", """{ "Pages": [ { "page_number": 1, "type": "url" } ] }""", "Page 7: no record in the catalogue carries page number 7." },
        { "no pages", """{ "Other": [] }""", "Page 7: no record in the catalogue carries page number 7." },
        { "root an array", """[ { "page_number": 7, "type": "url" } ]""", "Page 7: no record in the catalogue carries page number 7." },
        { "type outside the five", """{ "Pages": [ { "page_number": 7, "type": "Gallery" } ] }""", "Page 7: the record's content type \"Gallery\" is none of 360, gallery, video, url, pdf." },
        { "no type", """{ "Pages": [ { "page_number": 7 } ] }""", "Page 7: the record's content type \"\" is none of 360, gallery, video, url, pdf." },
        { "stray bracket", """{ "Pages": [] } }""", "Page 7: The text cannot be read as JSON:" },
        { "text ending in a string", """{ "Pages": [ { "type": "ur""", "Page 7: The text cannot be read as JSON:" },
        { "plain text", "Service unavailable", "Page 7: Cannot read the element count of $.Pages: there is no node there ($ is a string, which has no members)." },
        { "empty response", "", "Page 7: Cannot read the element count of $.Pages: there is no node there ($ is a string, which has no members)." },
        { "a record that is a plain value", """{ "Pages": [ 3, { "page_number": 7, "type": "url" } ] }""", "Page 7: Cannot read the integer value of $.Pages[0].page_number: there is no node there ($.Pages[0] is a number, which has no members)." },
        { "asset_path a string", """{ "Pages": [ { "page_number": 7, "type": "url", "asset_path": "http://x" } ] }""", "Page 7: Cannot read member \"path\" of $.Pages[0].asset_path[0]: there is no node there ($.Pages[0].asset_path is a string, which has no elements)." },
        { "gallery paths that are plain values", """{ "Pages": [ { "page_number": 7, "type": "gallery", "asset_path": [ 3 ] } ] }""", "Page 7: Cannot read the text value of $.Pages[0].asset_path[0].path" },
        { "video paths that are plain values", """{ "Pages": [ { "page_number": 7, "type": "video", "asset_path": [ 3 ] } ] }""", "Page 7: Cannot read the text value of $.Pages[0].asset_path[0].path" },
    };

    [Theory]
    [MemberData(nameof(Unshowable))]
    public void A_page_that_cannot_be_shown_hides_the_preloader_shows_the_error_panel_and_names_the_page_and_cause(string why, string catalogue, string line)
    {
        f.Server.Map("/catalogue.json", Reply.Json(catalogue));
        f.Loader.loadAssets(7);
        f.Settle();
        // Exactly one error line is allowed, so a failure reported twice fails here too.
        var error = Assert.Single(f.Log.Errors);
        // Only the start is compared, because some rows leave out the end of the message. The
        // label has no part in the check and serves the failure text alone.
        Assert.True(error.StartsWith(line, StringComparison.Ordinal), $"{why}: {error}");
        Assert.False(f.Preloader.ActiveSelf);
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.Empty(f.Runtime.Links.Opened);
        Assert.Empty(f.Named("GalleryViewer").Concat(f.Named("VideoViewer")));
    }

    /// <summary>
    /// Types are matched with case, so "Gallery" is unknown. The type line is written before the
    /// type is judged, which leaves the raw value in the log ahead of the error.
    /// </summary>
    [Fact]
    public void The_lookup_line_of_an_unknown_type_comes_before_the_error_line()
    {
        f.Catalogue("""{ "page_number": 7, "type": "Gallery" }""");
        f.Loader.loadAssets(7);
        f.Settle();
        Assert.Equal(" Gallery", f.Log.Lines[0].Text);
        Assert.Equal(LogLevel.Error, f.Log.Lines[1].Level);
    }

    /// <summary>
    /// A failed fetch differs from an unreadable record: the preloader stays up beside the error
    /// panel, and the error line is the bare word, with address and status found only among the
    /// debug texts.
    /// </summary>
    [Fact]
    public void A_failed_catalogue_fetch_logs_ERROR_with_its_cause_at_debug_and_shows_the_error_panel_with_the_preloader()
    {
        f.Server.Map("/catalogue.json", Reply.WithStatus(500));
        f.Loader.loadAssets(1);
        f.Settle();
        Assert.Equal([new LogLine(LogLevel.Error, "ERROR")], f.Log.Lines);
        Assert.Contains($"The catalogue {f.Loader.json_path} could not be fetched: HTTP/1.1 500 Internal Server Error", f.Log.DebugTexts);
        Assert.True(f.ErrorPanel.ActiveSelf);
        Assert.True(f.Preloader.ActiveSelf);
    }

    /// <summary>
    /// Both calls are made before the runtime is advanced, so the second replaces the page the
    /// first was waiting for. One opened link shows that the first request does not produce a page
    /// of its own.
    /// </summary>
    [Fact]
    public void Two_page_loads_before_the_catalogue_arrives_show_the_later_page_once()
    {
        f.Catalogue(Url("1", "p1"), Url("2", "p2"));
        f.Loader.loadAssets(1);
        f.Loader.loadAssets(2);
        f.Settle();
        Assert.Equal([f.Server.Url("/p2")], f.Runtime.Links.Opened);
    }

    [Fact]
    public void A_canvas_lookup_finishing_first_does_not_change_the_page_a_waiting_page_load_shows()
    {
        // Counts catalogue requests. The increment is atomic because the server may answer
        // requests on different threads.
        var served = 0;
        using var pageReply = new ManualResetEventSlim();
        var catalogue = $$"""{ "Pages": [ {{Url("1", "p1")}}, {{Url("2", "p2")}}, {{Url("3", "p3")}} ] }""";
        // The page load's reply is held until the canvas lookup has finished, whatever the machine's speed.
        f.Server.Map("/catalogue.json", () =>
        {
            // Only the first request, the page load's, is held back. The time limit lets the
            // server go on if the test fails before it releases the reply.
            if (Interlocked.Increment(ref served) == 1)
                pageReply.Wait(TimeSpan.FromSeconds(10));
            return Reply.Json(catalogue);
        });
        f.Loader.loadAssets(1);
        // The canvas lookup may start only after the page load's request has arrived; otherwise
        // the lookup could be first and be the one held.
        f.Runtime.Until(() => f.Server.Requests.Count == 1);
        f.Loader.loadCanvasAssets(3);
        // Page 3 is the third record, so its zero-based index is 2; that log line marks the lookup
        // as finished.
        f.Runtime.Until(() => f.Log.Texts.Contains("2"));
        // Confirms the order the test depends on: the lookup is done while the page load still
        // waits.
        Assert.Empty(f.Runtime.Links.Opened);
        pageReply.Set();
        f.Settle();
        Assert.Equal([f.Server.Url("/p1")], f.Runtime.Links.Opened);
    }

    [Fact]
    public void A_page_load_destroys_a_target_canvas_at_once()
    {
        var canvas = f.Scene.Add(new SceneObject("360Canvas") { Tag = "360" });
        f.Catalogue();
        f.Loader.loadAssets(1);
        // A single tick instead of Settle, as the canvas has to be gone at once and not only when
        // the page has been handled.
        f.Runtime.Tick();
        Assert.False(SceneObject.Exists(canvas));
    }

    /// <summary>
    /// Encodes a real 2 by 2 PNG, so the gallery receives bytes it can decode. The pixels are never
    /// set, as no test looks at them.
    /// </summary>
    private static byte[] PngBytes()
    {
        using var bitmap = new SkiaSharp.SKBitmap(2, 2);
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        return image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
    }

    public void Dispose() => f.Dispose();
}
