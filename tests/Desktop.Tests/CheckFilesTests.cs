/*
 * Runs the check command on catalogues whose records name files in the same temporary folder, and
 * on such files served over loopback with --online. CheckAsync returns the exit status and the
 * text report for catalogues on disk, while the served cases use RunJsonAsync and Findings of
 * CheckTests to read the JSON report. A fault makes the status 1, whereas warnings alone leave it
 * at 0. Catalogue writes to one fixed file name, so a second call in a test replaces the first
 * catalogue.
 */
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>
/// check on a catalogue on disk looks at the files its records name beside it, as the app will meet them once served,
/// and says what it checked and what it did not; --online fetches what is served through the app's own web client.
/// </summary>
public sealed class CheckFilesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-check-files-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each row gives the record's type, the file's name, its content and a part of the expected
    /// message. A null content means the file is not written, which makes it the missing one. The
    /// large PNG claims 30000 by 30000, that is 900 million pixels, and is refused for its size.
    /// </summary>
    public static TheoryData<string, string, byte[]?, string> FaultyFiles => new()
    {
        { "gallery", "gone.png", null, "\"gone.png\" names no file beside the catalogue" },
        { "gallery", "text.png", "not a picture"u8.ToArray(), "text.png: the app refuses the picture: The data is no picture" },
        { "gallery", "bomb.png", PictureBomb.Png(30000, 30000), "bomb.png: the app refuses the picture: A picture of 30000x30000 pixels" },
        { "360", "view.bundle", "not a bundle"u8.ToArray(), "view.bundle: the app refuses the bundle" },
        { "video", "film.mp4", "not a video"u8.ToArray(), "film.mp4 is no video ffprobe can read" },
        { "pdf", "leaflet.pdf", "<html></html>"u8.ToArray(), "leaflet.pdf is no PDF document" },
    };

    [Theory]
    [MemberData(nameof(FaultyFiles))]
    public async Task A_file_the_app_would_refuse_is_a_fault_without_online(string type, string name, byte[]? body, string message)
    {
        if (body is not null)
            File.WriteAllBytes(Path.Combine(folder, name), body);
        // With two dollar signs only doubled braces are filled in, so the single ones stay JSON.
        // The asset_name is there for the 360 row, which would otherwise have a second fault for
        // lacking it.
        var catalogue = Catalogue($$"""{"Pages": [{"page_number": 1, "type": "{{type}}", "asset_path": [{"path": "{{name}}"}], "asset_name": "View"}]}""");

        var (status, output) = await CheckAsync(catalogue);

        Assert.Equal(1, status);
        var line = Assert.Single(Lines(output), l => l.StartsWith("  record 0 (page 1) asset_path[0].path: fault: ", StringComparison.Ordinal));
        Assert.Contains(message, line);
        // The count covers files the record names, so even the missing gone.png counts as 1.
        Assert.Contains("Checked: the catalogue, 1 file beside it (", output);
    }

    [Fact]
    public async Task A_named_pipe_beside_the_catalogue_is_refused_without_being_read()
    {
        var pipe = Path.Combine(folder, "pipe.png");
        // The pipe must exist before the check starts, hence the wait for mkfifo to end. Nothing
        // ever writes to it, so a plain open for reading would block; the test can finish only if
        // the kind of file is looked at first.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])!)
            await mkfifo.WaitForExitAsync();
        var catalogue = Catalogue("""{"Pages": [{"page_number": 1, "type": "gallery", "asset_path": [{"path": "pipe.png"}]}]}""");

        var (status, output) = await CheckAsync(catalogue);

        Assert.Equal(1, status);
        Assert.Contains($"The picture {pipe} is a named pipe, not a regular file.", output);
    }

    [Fact]
    public async Task Good_files_pass_and_the_report_says_what_it_checked_and_what_it_did_not()
    {
        File.WriteAllBytes(Path.Combine(folder, "a.png"), PictureBomb.Png(64, 48));
        File.WriteAllBytes(Path.Combine(folder, "film.mp4"), VideoClip.Bytes);
        // The header line is the whole document, and it is enough to pass as a PDF.
        File.WriteAllText(Path.Combine(folder, "leaflet.pdf"), "%PDF-1.4\n");
        // Five addresses in four records: three name files in the folder, and two lead to a server
        // that the test does not start. Without --online those two are only counted, so they cause
        // no fault.
        var catalogue = Catalogue("""
            {"Pages": [
              {"page_number": 1, "type": "gallery", "asset_path": [{"path": "a.png"}, {"path": "https://127.0.0.1:9/b.png"}]},
              {"page_number": 2, "type": "video", "asset_path": [{"path": "film.mp4"}]},
              {"page_number": 3, "type": "pdf", "asset_path": [{"path": "leaflet.pdf"}]},
              {"page_number": 4, "type": "url", "asset_path": [{"path": "https://127.0.0.1:9/page"}]}
            ]}
            """);

        var (status, output) = await CheckAsync(catalogue);

        Assert.Equal(0, status);
        // The whole report is compared line by line, so an extra finding or a changed order fails
        // the test. Lines drops blank lines beforehand.
        Assert.Equal([
            $"{catalogue}: 4 records",
            "Checked: the catalogue, 3 files beside it (1 picture, 1 video, 1 PDF document).",
            "Not checked: 2 served addresses (1 picture, 1 web page); --online fetches them through the app's web client.",
            "Not checked: page images (there is no pages/ folder beside the catalogue).",
            "No faults."], Lines(output));
    }

    [Fact]
    public async Task An_mp4_whose_index_is_at_its_end_is_a_warning_that_names_the_fix()
    {
        // The same bytes are used three times below: on disk, from a server with byte ranges, and
        // from one without. Only the last turns the warning into a fault, since the index at the
        // end is then out of reach for playing.
        File.WriteAllBytes(Path.Combine(folder, "late.mp4"), VideoClip.IndexLastBytes);
        var catalogue = Catalogue("""{"Pages": [{"page_number": 2, "type": "video", "asset_path": [{"path": "late.mp4"}]}]}""");

        var (status, output) = await CheckAsync(catalogue);

        Assert.Equal(0, status);
        Assert.Contains("asset_path[0].path: warning: ", output);
        Assert.Contains("re-encode with -movflags +faststart", output);

        // Served: by a server that answers byte ranges it plays, late; by one that does not, it cannot play.
        File.WriteAllBytes(Path.Combine(folder, "early.mp4"), VideoClip.Bytes);
        // Replaces the first catalogue. The added early.mp4 is the control: it has its index in
        // front and must bring no finding from either server.
        Catalogue("""
            {"Pages": [{"page_number": 2, "type": "video", "asset_path": [{"path": "late.mp4"}]},
                       {"page_number": 3, "type": "video", "asset_path": [{"path": "early.mp4"}]}]}
            """);
        using (var ranges = ContentServer.Start(folder))
        {
            var (online, report) = await CheckTests.RunJsonAsync([ranges.CatalogueAddress, "--online"]);
            Assert.Equal(0, online);
            var warning = Assert.Single(CheckTests.Findings(report));
            // Record 0 is late.mp4; being the only finding, it also shows that early.mp4 passed.
            Assert.Equal((0, "warning"), (warning.Record, warning.Severity));
            Assert.Contains("re-encode with -movflags +faststart", warning.Message);
        }
        using var plain = new LoopbackServer();
        // The catalogue is read back from the folder, so both servers hand out the same records
        // and differ only in how they answer for the videos.
        plain.Map("/late.mp4", Reply.Bytes(VideoClip.IndexLastBytes, "video/mp4")).Map("/early.mp4", Reply.Bytes(VideoClip.Bytes, "video/mp4"))
            .Map("/catalogue.json", Reply.Json(File.ReadAllText(Path.Combine(folder, "catalogue.json"))));
        var (refused, plainReport) = await CheckTests.RunJsonAsync([plain.Url("/catalogue.json"), "--online"]);
        Assert.Equal(1, refused);
        var fault = Assert.Single(CheckTests.Findings(plainReport));
        Assert.Equal((0, "fault"), (fault.Record, fault.Severity));
        Assert.Contains("answers no byte ranges", fault.Message);
        Assert.Contains("-movflags +faststart", fault.Message);
    }

    [Fact]
    public async Task Online_fetches_through_the_app_s_client_with_its_limits_redirects_and_decoder()
    {
        using var server = new LoopbackServer();
        // The position in asset_path ties each case to its assertion below: 0 is redirected to a
        // good picture, 1 has too many pixels, 2 is redirected to a local file, and 3 is one byte
        // over the picture limit. The relative paths are resolved against the catalogue's own
        // address.
        server.Map("/catalogue.json", Reply.Json("""
                {"Pages": [{"page_number": 2, "type": "gallery", "asset_path": [
                  {"path": "moved.png"}, {"path": "bomb.png"}, {"path": "to-file.png"}, {"path": "huge.png"}]}]}
                """))
            .Map("/moved.png", Reply.RedirectTo("/a.png"))
            .Map("/a.png", Reply.Bytes(PictureBomb.Png(64, 48), "image/png"))
            .Map("/bomb.png", Reply.Bytes(PictureBomb.Png(30000, 30000), "image/png"))
            .Map("/to-file.png", Reply.RedirectTo("file:///etc/passwd"))
            .Map("/huge.png", Reply.Sized(PageLife.Engine.ResponseLimits.Default.PictureBytes + 1, contentType: "image/png"));

        var (status, report) = await CheckTests.RunJsonAsync([server.Url("/catalogue.json"), "--online"]);

        Assert.Equal(1, status);
        var faults = CheckTests.Findings(report);
        Assert.DoesNotContain(faults, f => f.Member == "asset_path[0].path");
        Assert.Contains(faults, f => f.Member == "asset_path[1].path" && f.Message.Contains("the app refuses the picture: A picture of 30000x30000 pixels"));
        Assert.Contains(faults, f => f.Member == "asset_path[2].path" && f.Message.Contains("redirect to file:///etc/passwd was not followed"));
        Assert.Contains(faults, f => f.Member == "asset_path[3].path" && f.Message.Contains("MiB"));
        // Refused addresses count as fetched too, and a redirect adds nothing: moved.png and a.png
        // together make one, so the total is 4.
        Assert.Equal(4, report.RootElement.GetProperty("checked").GetProperty("fetched").GetInt32());
    }

    /// <summary>
    /// The name is fixed because the servers above offer the file as catalogue.json.
    /// </summary>
    private string Catalogue(string text)
    {
        var path = Path.Combine(folder, "catalogue.json");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Error text and the progress bar go to null writers, so the returned string holds only the
    /// report.
    /// </summary>
    private static async Task<(int, string)> CheckAsync(string catalogue)
    {
        var output = new StringWriter();
        var status = await CheckCommand.RunAsync([catalogue], output, TextWriter.Null, _ => new ProgressBar(TextWriter.Null, 0, false));
        return (status, output.ToString());
    }

    private static List<string> Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
}
