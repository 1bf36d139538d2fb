/*
 * Checks the try-page command from the outside: its exit status, its report and its error output.
 * A test puts a small catalogue and the files it names on a loopback server, runs the command
 * in-process through TryPage, and reads the report line by line. The status is 0 when the page
 * showed its content, 1 when it did not and 2 for wrong arguments; the last line of a report is
 * the verdict. Paths in a catalogue are resolved against the catalogue's own address, so the
 * server must map them beside it.
 */
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>
/// Its TryPage and Lines helpers are internal because TryPageDemoTests uses them too.
/// </summary>
public sealed class TryPageTests : IDisposable
{
    /// <summary>
    /// One server per test, as xUnit makes a new instance for each. A path that no test has mapped
    /// is answered with 404, which several tests rely on for missing files.
    /// </summary>
    private readonly LoopbackServer server = new();

    /// <summary>
    /// No page, a page that is not a whole number or does not fit an int (99999999999 is above
    /// 2147483647), two pages, a time that is zero, negative, not a number or missing, content that
    /// is missing or not an http address, and an unknown option.
    /// </summary>
    public static TheoryData<string[]> UsageErrors => new()
    {
        { [] },
        { ["two"] },
        { ["1", "2"] },
        { ["1.5"] },
        { ["99999999999"] },
        { ["1", "--seconds", "0"] },
        { ["1", "--seconds", "-2"] },
        { ["1", "--seconds", "soon"] },
        { ["1", "--seconds"] },
        { ["1", "--content"] },
        { ["1", "--content", "ftp://example.org/catalogue.json"] },
        { ["1", "--content", "catalogue.json"] },
        { ["1", "--frames", "3"] },
    };

    [Theory]
    [MemberData(nameof(UsageErrors))]
    public void A_usage_error_exits_2_and_says_what_is_wrong(string[] args)
    {
        var (status, output, errors) = TryPage(args);
        Assert.Equal(2, status);
        // Nothing goes to the report, so a script that reads it cannot take a usage error for a
        // result.
        Assert.Empty(output);
        Assert.StartsWith("pagelife try-page: ", errors);
        // The text between the beginning and this ending differs from case to case and is left
        // open.
        Assert.EndsWith("Run \"pagelife help try-page\" to see the options.\n", errors);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (status, output, _) = TryPage(["--help"]);
        // Help asked for is a success, unlike the same command without a page, which exits with 2.
        Assert.Equal(0, status);
        Assert.Contains(" try-page <PAGE> [options]", output);
        Assert.Contains("--seconds <SECONDS>", output);
    }

    [Fact]
    public void A_url_page_opens_its_address_and_the_report_ends_with_the_verdict()
    {
        Serve("""{ "Pages": [ { "page_number": 4, "type": "url", "asset_path": [ { "path": "https://example.org/ksiazka" } ] } ] }""");
        var (status, output, errors) = TryPage(["4", "--content", server.Url("/catalogue.json"), "--seconds", "2"]);
        Assert.Equal("", errors);
        Assert.Equal(0, status);
        // The full report of a plain run: the address is opened while the preloader is still up,
        // and the verdict repeats the address.
        Assert.Equal(["preloader: shown", "camera: off", "opened: https://example.org/ksiazka", "preloader: hidden",
            "OK: page 4 opened https://example.org/ksiazka."], Lines(output));
    }

    [Fact]
    public void With_log_the_app_s_lines_come_as_it_writes_them_in_order_among_the_events()
    {
        Serve("""{ "Pages": [ { "page_number": 4, "type": "url", "asset_path": [ { "path": "https://example.org/ksiazka" } ] } ] }""");
        var (status, output, _) = TryPage(["4", "--content", server.Url("/catalogue.json"), "--seconds", "2", "--log"]);
        Assert.Equal(0, status);
        var lines = Lines(output);
        // Gives -1 when the line is missing; the check below covers that too, and makes sure that
        // there is a line before it to look at.
        var opened = lines.IndexOf("opened: https://example.org/ksiazka");
        Assert.True(opened > 1, output);
        // The app's line comes directly before the event and the opener's directly after it, so
        // log and events share one order.
        Assert.Equal("INFO https://example.org/ksiazka", lines[opened - 1]);
        Assert.Equal("INFO Opening https://example.org/ksiazka in the system browser.", lines[opened + 1]);
        Assert.Equal("OK: page 4 opened https://example.org/ksiazka.", lines[^1]);
        // A second run of the same page without the log.
        var plain = Lines(TryPage(["4", "--content", server.Url("/catalogue.json"), "--seconds", "2"]).Output);
        // With the log lines taken out, both runs must match line for line: --log may add lines
        // but not change or move an event.
        Assert.Equal(plain, lines.Where(l => !l.StartsWith("INFO ", StringComparison.Ordinal) && !l.StartsWith("ERROR ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("javascript:alert(1)", "only http and https addresses are opened, not javascript:")]
    [InlineData("file:///etc/passwd", "only http and https addresses are opened, not file:")]
    [InlineData("", "the address is empty")]
    public void An_address_the_opener_refuses_is_written_with_the_reason_and_exits_1(string address, string reason)
    {
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // JSON stay as they are.
        Serve($$"""{ "Pages": [ { "page_number": 5, "type": "pdf", "asset_path": [ { "path": "{{address}}" } ] } ] }""");
        var (status, output, _) = TryPage(["5", "--content", server.Url("/catalogue.json"), "--seconds", "1"]);
        Assert.Equal(1, status);
        var lines = Lines(output);
        Assert.Contains($"refused: {address}: {reason}", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("opened:", StringComparison.Ordinal));
        // Stops at the opening bracket, after which the panel's own text follows; that wording is
        // left open here.
        Assert.StartsWith($"FAILED: page 5: the link {address} was refused; the error panel is up (", lines[^1]);
    }

    [Fact]
    public void A_relative_document_address_opens_beside_the_catalogue()
    {
        Serve("""{ "Pages": [ { "page_number": 5, "type": "pdf", "asset_path": [ { "path": "documents/leaflet.pdf" } ] } ] }""");
        var (status, output, _) = TryPage(["5", "--content", server.Url("/catalogue.json"), "--seconds", "1"]);
        Assert.Equal(0, status);
        // "documents/leaflet.pdf" in /catalogue.json becomes /documents/leaflet.pdf on the same
        // server. The document itself is not mapped: opening hands the address over and needs no
        // answer from it.
        Assert.Contains($"opened: {server.Url("/documents/leaflet.pdf")}", Lines(output));
    }

    [Fact]
    public void A_failed_catalogue_fetch_is_a_line_with_its_cause_and_the_verdict_says_why()
    {
        // The catalogue itself fails here, so no page record is ever read and the run can only end
        // in the error panel.
        server.Map("/catalogue.json", Reply.WithStatus(500));
        var (status, output, _) = TryPage(["2", "--content", server.Url("/catalogue.json"), "--seconds", "1"]);
        Assert.Equal(1, status);
        var catalogue = server.Url("/catalogue.json");
        var lines = Lines(output);
        Assert.Equal(["preloader: shown", "camera: off", $"catalogue failed: {catalogue}: HTTP/1.1 500 Internal Server Error", "error panel: shown"],
            lines.Take(4));
        // The address is escaped because its dots would otherwise match any character. The quoted
        // text of the panel must be there, but may be worded freely.
        Assert.Matches($"^FAILED: page 2: the catalogue {System.Text.RegularExpressions.Regex.Escape(catalogue)} did not load; the error panel is up \\(\".+\"\\)\\.$", lines[^1]);
        // Four events and the verdict: the failed fetch may not be reported a second time.
        Assert.Equal(5, lines.Count);
    }

    [Fact]
    public void A_page_no_target_carries_is_pressed_through_a_control_made_for_it()
    {
        // The test needs a page number that the demo's targets do not carry, and 77 is far above
        // their six.
        Serve("""{ "Pages": [ { "page_number": 77, "type": "url", "asset_path": [ { "path": "https://example.org/77" } ] } ] }""");
        var (status, output, errors) = TryPage(["77", "--content", server.Url("/catalogue.json"), "--seconds", "1"]);
        Assert.Equal("", errors);
        Assert.Equal(0, status);
        Assert.Contains("opened: https://example.org/77", Lines(output));
    }

    [Fact]
    public void A_page_without_a_record_ends_with_the_error_panel()
    {
        // The catalogue is valid but has a record for page 1 only, while page 3 is asked for.
        Serve("""{ "Pages": [ { "page_number": 1, "type": "url", "asset_path": [ { "path": "https://example.org/1" } ] } ] }""");
        var (status, output, _) = TryPage(["3", "--content", server.Url("/catalogue.json"), "--seconds", "1"]);
        Assert.Equal(1, status);
        var lines = Lines(output);
        Assert.Contains("error panel: shown", lines);
        Assert.StartsWith("FAILED: page 3: the error panel is up (", lines[^1]);
        // Without --log the error stays out of the report; the run below shows that it was written
        // and only held back.
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR ", StringComparison.Ordinal));
        // The same page once more with the log on, to find the error line that belongs to the
        // panel.
        var logged = Lines(TryPage(["3", "--content", server.Url("/catalogue.json"), "--seconds", "1", "--log"]).Output);
        Assert.Contains(logged, l => l.StartsWith("ERROR ", StringComparison.Ordinal) && l.Contains('3'));
    }

    [Fact]
    public void The_same_content_gives_the_same_lines()
    {
        Serve("""{ "Pages": [ { "page_number": 2, "type": "url", "asset_path": [ { "path": "https://example.org/2" } ] } ] }""");
        string[] args = ["2", "--content", server.Url("/catalogue.json"), "--seconds", "1", "--log"];
        // The tuples compare status, report and errors by value. Both runs use the one server, so
        // the port in the addresses is the same and nothing needs rewriting. A time or a duration
        // in a log line would make this fail.
        Assert.Equal(TryPage(args), TryPage(args));
    }

    [Fact]
    public void A_video_that_plays_is_written_with_its_size_and_exits_0()
    {
        // Mapped beside the catalogue, where the relative path "clip.mp4" leads.
        server.Map("/clip.mp4", Reply.Bytes(VideoClip.Bytes, "video/mp4"));
        Serve("""{ "Pages": [ { "page_number": 3, "type": "video", "asset_path": [ { "path": "clip.mp4" } ] } ] }""");
        var (status, output, _) = TryPage(["3", "--content", server.Url("/catalogue.json"), "--seconds", "2"]);
        // The report is given as the message, since it holds the reason if the video did not play.
        Assert.True(status == 0, output);
        // The viewer shows the video 540 pixels wide, so it is decoded at that size.
        var lines = Lines(output);
        Assert.Contains("video: playing 540x304", lines);
        Assert.Equal("OK: page 3 showed VideoViewer (the video plays at 540x304).", lines[^1]);
    }

    [Theory]
    [InlineData("missing.mp4")]
    [InlineData("file:///etc/passwd")]
    public void A_video_that_cannot_be_played_is_written_as_failed_with_its_cause_and_exits_1(string link)
    {
        // The first link leads to a path the server does not know, the second to a scheme other
        // than http; both have to end in the same kind of line.
        Serve($$"""{ "Pages": [ { "page_number": 3, "type": "video", "asset_path": [ { "path": "{{link}}" } ] } ] }""");
        var (status, output, _) = TryPage(["3", "--content", server.Url("/catalogue.json"), "--seconds", "2"]);
        Assert.Equal(1, status);
        var lines = Lines(output);
        // A link with a colon has a scheme and is reported as it stands; the other is reported
        // with the server's address in front.
        var address = link.Contains(':') ? link : server.Url("/" + link);
        Assert.Contains("object: VideoViewer", lines);
        var failed = Assert.Single(lines, l => l.StartsWith("video failed: ", StringComparison.Ordinal));
        Assert.StartsWith($"video failed: {address}: ", failed);
        // The line must be longer than its fixed beginning, so a cause is given, whatever its
        // words.
        Assert.True(failed.Length > $"video failed: {address}: ".Length, failed);
        // A video that never started may not be announced as playing before it fails.
        Assert.DoesNotContain(lines, l => l.StartsWith("video: playing", StringComparison.Ordinal));
        Assert.Equal($"FAILED: page 3: the video {address} did not play.", lines[^1]);
    }

    [Fact]
    public void A_video_whose_stream_breaks_while_it_plays_is_reported_and_exits_1()
    {
        // Cut early in the clip and given seconds to spare, so that a slow start on a loaded machine still sees the break.
        server.Map("/clip.mp4", Reply.Bytes(VideoClip.Bytes, "video/mp4").Truncated(VideoClip.Bytes.Length / 4));
        Serve("""{ "Pages": [ { "page_number": 3, "type": "video", "asset_path": [ { "path": "clip.mp4" } ] } ] }""");
        var (status, output, _) = TryPage(["3", "--content", server.Url("/catalogue.json"), "--seconds", "8"]);
        Assert.Equal(1, status);
        var lines = Lines(output);
        // Cut after "at ", since the moment of the break depends on how far playback got.
        Assert.Contains(lines, l => l.StartsWith($"video broke off: {server.Url("/clip.mp4")}: the video broke off at ", StringComparison.Ordinal));
        // The verdict has its own wording for a break, apart from "did not play" for a video that
        // never started.
        Assert.Contains($"the video {server.Url("/clip.mp4")} broke off while playing", lines[^1]);
        Assert.StartsWith("FAILED: page 3: ", lines[^1]);
    }

    /// <summary>
    /// The picture's path and a text its cause must contain. The first is not mapped on the server,
    /// the others are set up in the test.
    /// </summary>
    public static TheoryData<string, string> PictureFaults => new()
    {
        { "gone.png", "HTTP/1.1 404 Not Found" },
        { "text.png", "no picture" },
        { "bomb.png", "30000x30000" },
        { "reset.png", "" },
    };

    [Theory]
    [MemberData(nameof(PictureFaults))]
    public void Each_picture_that_failed_is_a_line_with_its_cause_and_the_run_exits_1(string name, string cause)
    {
        // One good picture stands beside the faulty one, so the run shows that a single failure is
        // enough for exit 1.
        server.Map("/a.png", Reply.Bytes(PngOf(8, 8), "image/png"));
        server.Map("/text.png", Reply.Text("this is not a picture"));
        server.Map("/bomb.png", Reply.Bytes(PictureBomb.Png(30000, 30000), "image/png"));
        server.Map("/reset.png", Reply.ConnectionReset());
        Serve($$"""{ "Pages": [ { "page_number": 2, "type": "gallery", "asset_path": [ { "path": "a.png" }, { "path": "{{name}}" } ] } ] }""");
        var (status, output, _) = TryPage(["2", "--content", server.Url("/catalogue.json"), "--seconds", "2"]);
        Assert.Equal(1, status);
        var lines = Lines(output);
        // Exactly one line: the good picture must not be reported, nor the bad one twice.
        var failed = Assert.Single(lines, l => l.StartsWith("picture failed: ", StringComparison.Ordinal));
        Assert.StartsWith($"picture failed: {server.Url("/" + name)}: ", failed);
        // The beginning with the address is cut off first, so the expected text must be in the
        // cause itself and cannot be found in the picture's name.
        Assert.Contains(cause, failed[$"picture failed: {server.Url("/" + name)}: ".Length..], StringComparison.OrdinalIgnoreCase);
        // Both pictures are counted, the failed one as 1 of 2.
        Assert.Equal("FAILED: page 2: 1 of 2 pictures did not load.", lines[^1]);
    }

    [Fact]
    public void A_gallery_whose_pictures_all_load_exits_0()
    {
        server.Map("/a.png", Reply.Bytes(PngOf(8, 8), "image/png"));
        // The query makes a second address for the same mapped picture, so the gallery counts two
        // without a second file.
        Serve("""{ "Pages": [ { "page_number": 2, "type": "gallery", "asset_path": [ { "path": "a.png" }, { "path": "a.png?2" } ] } ] }""");
        var (status, output, _) = TryPage(["2", "--content", server.Url("/catalogue.json"), "--seconds", "2"]);
        Assert.True(status == 0, output);
        Assert.Equal("OK: page 2 showed GalleryViewer (2 pictures loaded).", Lines(output)[^1]);
    }

    [Fact]
    public void A_bundle_that_is_no_bundle_is_a_line_with_its_cause()
    {
        // The download succeeds and the content is wrong, so the failure comes from reading the
        // bundle and not from the network.
        server.Map("/view.bundle", Reply.Text("this is not a bundle"));
        Serve("""{ "Pages": [ { "page_number": 1, "type": "360", "asset_path": [ { "path": "view.bundle" } ], "asset_name": "View" } ] }""");
        var (status, output, _) = TryPage(["1", "--content", server.Url("/catalogue.json"), "--seconds", "2"]);
        Assert.Equal(1, status);
        var lines = Lines(output);
        var failed = Assert.Single(lines, l => l.StartsWith("bundle failed: ", StringComparison.Ordinal));
        Assert.StartsWith($"bundle failed: {server.Url("/view.bundle")}: ", failed);
        // Compared only up to "did not load", as the rest of the verdict is not fixed here.
        Assert.StartsWith($"FAILED: page 1: the bundle {server.Url("/view.bundle")} did not load", lines[^1]);
    }

    [Fact]
    public void Content_that_cannot_be_shown_says_so_and_where_its_cause_is()
    {
        // A well-formed bundle whose only template is "Other", while the catalogue asks for
        // "View": it loads, and the failure comes only when the content is looked up in it.
        var bundle = new PageLife.Engine.BundleWriter().AddTemplate("Other", "Other.template.json", """{"root": {"name": "Other"}}""").ToArray();
        server.Map("/view.bundle", Reply.Bytes(bundle));
        Serve("""{ "Pages": [ { "page_number": 1, "type": "360", "asset_path": [ { "path": "view.bundle" } ], "asset_name": "View" } ] }""");
        string[] args = ["1", "--content", server.Url("/catalogue.json"), "--seconds", "2"];
        var (status, output, _) = TryPage(args);
        Assert.Equal(1, status);
        var verdict = Lines(output)[^1];
        Assert.StartsWith("FAILED: page 1: the error panel is up (", verdict);
        // The bundle itself did not fail, so no line of the report names a cause and the verdict
        // has to say how to get one.
        Assert.EndsWith("; for why, run again with --log --log-level debug.", verdict);

        var logged = Lines(TryPage([.. args, "--log", "--log-level", "debug"]).Output);
        // The debug run names the template that was not found, in quotes as the log writes it.
        Assert.Contains(logged, l => l.StartsWith("ERROR ", StringComparison.Ordinal) && l.Contains("\"View\""));
        // Run with the options the advice names, the verdict ends at the bracket: the advice is
        // left out once it has been followed.
        Assert.EndsWith(").", logged[^1]);
    }

    [Fact]
    public void An_error_panel_raised_before_the_press_is_written()
    {
        // "gone.bundle" is not on the server, and the canvas is needed before the page's control
        // can be pressed; the link itself would open.
        Serve("""{ "Pages": [ { "page_number": 6, "type": "url", "asset_path": [ { "path": "https://example.org/6" } ], "asset_canvas": "gone.bundle", "asset_canvas_name": "C" } ] }""");
        var (status, output, _) = TryPage(["6", "--content", server.Url("/catalogue.json"), "--seconds", "1"]);
        Assert.Equal(1, status);
        var lines = Lines(output);
        var panel = lines.IndexOf("error panel: shown");
        Assert.True(panel >= 0, output);
        // "camera: off" marks the press, so the panel must stand before it. If that line is
        // missing, its index is -1 and the check fails.
        Assert.True(panel < lines.IndexOf("camera: off"), output);
    }

    [Fact]
    public void A_refused_link_puts_up_the_error_panel_and_leaves_the_camera_on()
    {
        Serve("""{ "Pages": [ { "page_number": 4, "type": "url", "asset_path": [ { "path": "javascript:alert(1)" } ] } ] }""");
        var (status, output, _) = TryPage(["4", "--content", server.Url("/catalogue.json"), "--seconds", "1"]);
        Assert.Equal(1, status);
        var lines = Lines(output);
        // Found by its beginning, since the reason after the address is covered by another test.
        var refused = lines.FindIndex(l => l.StartsWith("refused: javascript:alert(1): ", StringComparison.Ordinal));
        Assert.True(refused > 0, output);
        // Only what follows the refusal counts, as the camera may have changed state before it.
        var after = lines.Skip(refused + 1).ToList();
        Assert.Contains("error panel: shown", after);
        // The last word on the camera decides, so it may be switched off and on again as long as
        // it ends on.
        Assert.Equal("camera: on", after.Last(l => l.StartsWith("camera", StringComparison.Ordinal)));
    }

    [Fact]
    public void Control_characters_from_the_content_are_escaped_in_every_line()
    {
        // A right-to-left override and a line break inside the addresses the report repeats.
        Serve("""
            { "Pages": [ { "page_number": 4, "type": "url", "asset_path": [ { "path": "https://example.org/\u202Egpj.exe\n?x" } ] },
                         { "page_number": 2, "type": "gallery", "asset_path": [ { "path": "https://127.0.0.1:1/\u202Ea\u0007.png" } ] } ] }
            """);
        // Page 4 takes the path of an opened link, page 2 that of a picture that fails on a closed
        // port, so both kinds of report line repeat an address. Both runs end with status 1.
        foreach (var page in new[] { "4", "2" })
        {
            var (status, output, _) = TryPage([page, "--content", server.Url("/catalogue.json"), "--seconds", "1", "--log"]);
            Assert.Equal(1, status);
            // The override character belongs to the Format category, which IsControl does not
            // cover, so both are tested. Line breaks are let through, as they end the report's own
            // lines.
            Assert.DoesNotContain(output, c => c != '\n' && (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format));
            // The character must appear as readable text and not simply be dropped, so that the
            // reader sees what the address held.
            Assert.Contains("\\u202E", output);
        }
    }

    [Fact]
    public void A_folder_as_camera_is_a_usage_error_that_says_it_is_a_folder()
    {
        var folder = Directory.CreateTempSubdirectory("pagelife-camera-folder-").FullName;
        try
        {
            // No catalogue is served: the arguments are refused before any content is fetched.
            var (status, output, errors) = TryPage(["2", "--camera", folder]);
            Assert.Equal(2, status);
            Assert.Empty(output);
            Assert.Contains($"{folder} is a folder", errors);
        }
        finally
        {
            // Not recursive, so this throws if the command left anything in the folder.
            Directory.Delete(folder);
        }
    }

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Makes a real picture in one colour, which the viewer can decode; the bytes are copied out
    /// before the encoder's data is disposed of.
    /// </summary>
    private static byte[] PngOf(int width, int height)
    {
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        bitmap.Erase(SkiaSharp.SKColors.Teal);
        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Every test puts its catalogue at the same path at the root, so a relative path "a.png" in it
    /// leads to /a.png.
    /// </summary>
    private void Serve(string catalogue) => server.Map("/catalogue.json", Reply.Json(catalogue));

    /// <summary>
    /// Calls the command directly, with no process started, and collects both outputs in strings;
    /// the status is the command's return value. Nothing is shared between two calls but what the
    /// server maps, so a test may run it twice and compare.
    /// </summary>
    internal static (int Status, string Output, string Errors) TryPage(string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var status = TryPageCommand.Run(args, output, errors);
        return (status, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Splits at line feeds, drops empty lines and takes off a carriage return at the end, so the
    /// tests read the same on each platform: "a\n\nb\r\n" gives "a" and "b". Blank lines in a
    /// report therefore go unnoticed.
    /// </summary>
    internal static List<string> Lines(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
}
