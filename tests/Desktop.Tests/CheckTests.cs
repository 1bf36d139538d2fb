/*
 * Covers what the check command says about the catalogue itself, about page images beside it, and
 * about served content with --online, together with its exit statuses: 0 without faults, 1 with a
 * fault, 2 for wrong usage. Most cases put a catalogue on disk with Write, run the command through
 * RunJsonAsync, and search the list that Findings makes of the report. Text output and usage
 * errors are tested by calling CheckCommand.RunAsync directly.
 */
using System.Text.Json;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The helpers marked internal are also used by CheckFilesTests, so a change to them affects both
/// classes.
/// </summary>
public sealed class CheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-check-").FullName;

    /// <summary>
    /// Each row holds one record, its index, the member at fault and a part of the message. An
    /// empty member means the record as a whole, as with the bare text. A misspelt member is
    /// reported as it was written, so "Path" gives asset_path[0].Path. Values that are not text are
    /// described by what the app makes of them: null becomes the address "null", and true becomes
    /// "True".
    /// </summary>
    public static TheoryData<string, int?, string, string> FaultyRecords => new()
    {
        { """{"page_number": 1, "type": "Gallery", "asset_path": [{"path": "a.jpg"}]}""", 0, "type", "did you mean \"gallery\"" },
        { """{"page_number": 1, "type": "photos", "asset_path": [{"path": "a.jpg"}]}""", 0, "type", "is no content type" },
        { """{"page_number": 1, "asset_path": [{"path": "a.jpg"}]}""", 0, "type", "no \"type\"" },
        { """{"type": "gallery", "asset_path": [{"path": "a.jpg"}]}""", 0, "page_number", "reads as page 0" },
        { """{"page_number": "12a", "type": "gallery", "asset_path": [{"path": "a.jpg"}]}""", 0, "page_number", "which reads as page 0" },
        { "\"just text\"", 0, "", "not an object" },
        { """{"page_number": 1, "type": "360", "asset_name": "V"}""", 0, "asset_path", "no \"asset_path\"" },
        { """{"page_number": 1, "type": "360", "asset_path": "v.bundle", "asset_name": "V"}""", 0, "asset_path", "element 0 fails" },
        { """{"page_number": 1, "type": "gallery", "asset_path": ["a.jpg"]}""", 0, "asset_path[0]", "not an object with \"path\"" },
        { """{"page_number": 1, "type": "video", "asset_path": []}""", 0, "asset_path", "video link is empty" },
        { """{"page_number": 1, "type": "url", "asset_path": [{"path": "javascript:alert(1)"}]}""", 0, "asset_path[0].path", "only http and https" },
        { """{"page_number": 1, "type": "pdf", "asset_path": [{"path": " a.pdf"}]}""", 0, "asset_path[0].path", "blanks" },
        { """{"page_number": 1, "type": "pdf", "asset_path": [{"Path": "a.pdf"}]}""", 0, "asset_path[0].Path", "did you mean \"path\"" },
        { """{"page_number": 1, "type": "360", "asset_path": [{"path": "v.bundle"}]}""", 0, "asset_name", "no \"asset_name\"" },
        { """{"page_number": 1, "type": "url", "asset_path": [{"path": "https://x.test/"}], "asset_canvas": "c.bundle"}""", 0, "asset_canvas_name", "without \"asset_canvas_name\"" },
        { """{"page_number": 1, "type": "url", "asset_path": [{"path": "https://x.test/"}], "asset_canvas_name": "C"}""", 0, "asset_canvas", "without \"asset_canvas\"" },
        { """{"page_number": 1, "type": "gallery", "asset_path": [{"path": null}]}""", 0, "asset_path[0].path", "is a null, not text: the app reads it as the address \"null\"" },
        { """{"page_number": 1, "type": "url", "asset_path": [{"path": true}]}""", 0, "asset_path[0].path", "is a true value, not text: the app reads it as the address \"True\"" },
        { """{"page_number": 1, "type": "video", "asset_path": [{"path": 3}]}""", 0, "asset_path[0].path", "is a number (3), not text" },
        { """{"page_number": 1, "type": "360", "asset_path": [{"path": {}}], "asset_name": "V"}""", 0, "asset_path[0].path", "object, not text" },
        { """{"page_number": 1, "type": "url", "asset_path": [{"path": "https://x.test/"}], "asset_canvas": false, "asset_canvas_name": "C"}""", 0, "asset_canvas", "is a false value, not text" },
    };

    [Theory]
    [MemberData(nameof(FaultyRecords))]
    public async Task EachKindOfFaultIsNamedWithItsRecordAndMember(string record, int? index, string member, string message)
    {
        var (status, report) = await CheckJsonAsync($$"""{"Pages": [{{record}}]}""");
        Assert.Equal(1, status);
        // Contains is used rather than Single because a record may bring further findings: a.jpg,
        // for one, is not written to the folder.
        Assert.Contains(Findings(report), f => f.Record == index && f.Member == member && f.Message.Contains(message)
                                               && f.Severity == "fault");
    }

    /// <summary>
    /// These faults belong to no record, so their Record is null. Member names are case-sensitive:
    /// "pages" counts as a missing "Pages", while an empty "Pages" is a different fault.
    /// </summary>
    [Theory]
    [InlineData("{\"Pages\": [", "not readable JSON")]
    [InlineData("\"text\"", "not an object")]
    [InlineData("[]", "is an array")]
    [InlineData("{\"pages\": []}", "no \"Pages\"")]
    [InlineData("{\"Pages\": []}", "holds no records")]
    [InlineData("{\"Pages\": 3}", "not an array")]
    public async Task FaultsOfTheWholeDocumentAreNamed(string text, string message)
    {
        var (status, report) = await CheckJsonAsync(text);
        Assert.Equal(1, status);
        Assert.Contains(Findings(report), f => f.Record is null && f.Message.Contains(message));
    }

    [Fact]
    public async Task ARepeatedPageNumberSaysWhichRecordIsShadowed()
    {
        // Record 2 gives its page as the text "4" and record 0 as the number 4. They must still
        // clash, so pages are compared after reading, not as written.
        var (status, report) = await CheckJsonAsync("""
            {"Pages": [
              {"page_number": 4, "type": "url", "asset_path": [{"path": "https://a.test/"}]},
              {"page_number": 5, "type": "url", "asset_path": [{"path": "https://b.test/"}]},
              {"page_number": "4", "type": "url", "asset_path": [{"path": "https://c.test/"}]}
            ]}
            """);
        Assert.Equal(1, status);
        var shadow = Assert.Single(Findings(report), f => f.Severity == "fault");
        // The fault is laid on the later record, because the earlier one keeps the page: record 2
        // is shadowed by record 0.
        Assert.Equal((2, 4, "page_number"), (shadow.Record, shadow.Page, shadow.Member));
        Assert.Contains("record 0's", shadow.Message);
        Assert.Contains("record 2 is shadowed", shadow.Message);
    }

    /// <summary>
    /// The records use forms that are unusual but readable: a fractional page number, a number as
    /// type, a page in text with blanks around it, and a member the app does not know. The --base
    /// address turns the relative a.jpg into a served address, so it is not looked for on disk.
    /// </summary>
    [Fact]
    public async Task LenientReadsTheAppAcceptsAreNoFaults()
    {
        // The addresses lead to a server, so only the records are read.
        var (status, report) = await RunJsonAsync([Write("""
            {"Pages": [
              {"page_number": 12.9, "type": 360, "asset_path": [{"path": "/bundles/v.bundle"}], "asset_name": "V", "note": "x"},
              {"page_number": " 13 ", "type": "gallery", "asset_path": [{"path": "a.jpg"}, {"path": "https://x.test/b.png"}]}
            ]}
            """), "--base", "http://127.0.0.1:9/book/"]);
        Assert.Equal(0, status);
        // Warnings are allowed but not required, since this also holds for an empty list.
        Assert.All(Findings(report), f => Assert.Equal("warning", f.Severity));
    }

    [Fact]
    public async Task TheTextReportNamesEveryFaultAndCounts()
    {
        var output = new StringWriter();
        var status = await CheckCommand.RunAsync([Write("""{"Pages": [{"page_number": 1, "type": "Video"}]}""")],
            output, TextWriter.Null, _ => new ProgressBar(TextWriter.Null, 0, false));
        Assert.Equal(1, status);
        Assert.Contains("record 0 (page 1) type: fault: \"Video\" is no content type", output.ToString());
        // The record has no asset_path either, yet the count is 1: with an unknown type, the
        // missing member is not reported on top.
        Assert.Contains("1 fault, 0 warnings.", output.ToString());
    }

    /// <summary>
    /// The check is run twice on the same catalogue, first with a good and a blank page image, then
    /// with an unreadable one added. The catalogue has a record for page 1 only, so page-2.png is
    /// rated although no record asks for it.
    /// </summary>
    [Fact]
    public async Task A_page_image_beside_the_catalogue_too_weak_to_be_found_is_a_warning_and_one_that_cannot_be_read_a_fault()
    {
        var pages = Directory.CreateDirectory(Path.Combine(folder, "pages")).FullName;
        File.Copy(Path.Combine(DeskFrames.DemoPages, "page-1.png"), Path.Combine(pages, "page-1.png"));
        // A plain white image has no detail to recognise, hence the rating of 0. Mat takes rows
        // before columns, so this one is 300 wide and 400 high.
        using (var blank = new OpenCvSharp.Mat(400, 300, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.White))
            OpenCvSharp.Cv2.ImWrite(Path.Combine(pages, "page-2.png"), blank);
        var catalogue = Write("""{"Pages": [{"page_number": 1, "type": "url", "asset_path": [{"path": "https://example.org/"}]}]}""");

        var output = new StringWriter();
        var status = await CheckCommand.RunAsync([catalogue], output, TextWriter.Null, _ => new ProgressBar(TextWriter.Null, 0, false));

        Assert.Equal(0, status);
        Assert.Contains("catalogue pages/page-2.png: warning: the page image is rated 0 of 5", output.ToString());
        Assert.DoesNotContain("page-1.png", output.ToString());

        // One unreadable image is a fault of the whole set, reported for "catalogue pages" rather
        // than for a single file as the weak one was.
        File.WriteAllText(Path.Combine(pages, "page-3.png"), "no picture");
        // A new writer keeps the first report out of the assertions on the second.
        output = new StringWriter();
        status = await CheckCommand.RunAsync([catalogue], output, TextWriter.Null, _ => new ProgressBar(TextWriter.Null, 0, false));

        Assert.Equal(1, status);
        Assert.Contains($"catalogue pages: fault: the page images cannot be recognised: The page image {Path.Combine(pages, "page-3.png")} cannot be read", output.ToString());
    }

    /// <summary>
    /// The words are split at blanks, so the empty row runs the command with no arguments at all. A
    /// catalogue path that does not exist counts as wrong usage and gives 2, unlike an address that
    /// fails to answer, which is a fault and gives 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a.json b.json")]
    [InlineData("--colour a.json")]
    [InlineData("/no/such/catalogue.json")]
    [InlineData("a.json --base ftp://x")]
    public async Task UsageErrorsExitWithTwo(string words)
    {
        var errors = new StringWriter();
        var args = words.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, await CheckCommand.RunAsync(args, TextWriter.Null, errors, _ => new ProgressBar(TextWriter.Null, 0, false)));
        Assert.StartsWith("pagelife check: ", errors.ToString());
    }

    [Fact]
    public async Task AnUnreachableCatalogueAddressIsAFault()
    {
        // Nothing is mapped, so the server answers 404. The catalogue itself is fetched even
        // without --online, which only governs the addresses inside it.
        using var server = new PageLife.TestSupport.LoopbackServer();
        var (status, report) = await RunJsonAsync([server.Url("/catalogue.json")]);
        Assert.Equal(1, status);
        Assert.Contains(Findings(report), f => f.Message.Contains("answers 404"));
    }

    [Fact]
    public async Task OnlineEachAddressMustHoldWhatItsRecordNeeds()
    {
        using var server = new PageLife.TestSupport.LoopbackServer();
        // The bundle is well formed but holds only the template "Other". It therefore opens, and
        // the fault can come only from the name "View360" that the record asks for.
        var bundle = new PageLife.Engine.BundleWriter()
            .AddTemplate("Other", "Other.template.json", """{"root": {"name": "Other"}}""").ToArray();
        // gone.jpg is left unmapped to get a 404. The PDF and the web page are served the same
        // HTML: it is a fault for the first and fine for the second, so content is judged by the
        // type of its record.
        server.Map("/catalogue.json", PageLife.TestSupport.Reply.Json("""
            {"Pages": [
              {"page_number": 1, "type": "360", "asset_path": [{"path": "v.bundle"}], "asset_name": "View360"},
              {"page_number": 2, "type": "gallery", "asset_path": [{"path": "a.jpg"}, {"path": "gone.jpg"}]},
              {"page_number": 3, "type": "video", "asset_path": [{"path": "clip.mp4"}]},
              {"page_number": 4, "type": "pdf", "asset_path": [{"path": "doc.pdf"}]},
              {"page_number": 5, "type": "url", "asset_path": [{"path": "page.html"}], "asset_canvas": "junk.bundle", "asset_canvas_name": "C"}
            ]}
            """))
            .Map("/v.bundle", PageLife.TestSupport.Reply.Bytes(bundle))
            .Map("/a.jpg", PageLife.TestSupport.Reply.Text("not a picture"))
            .Map("/clip.mp4", PageLife.TestSupport.Reply.Text("not a video"))
            .Map("/doc.pdf", PageLife.TestSupport.Reply.Text("<html></html>"))
            .Map("/page.html", PageLife.TestSupport.Reply.Text("<html></html>"))
            .Map("/junk.bundle", PageLife.TestSupport.Reply.Text("junk"));
        var (status, report) = await RunJsonAsync([server.Url("/catalogue.json"), "--online"]);
        Assert.Equal(1, status);
        var faults = Findings(report);
        // Records are counted from 0, so record 0 is the one for page 1.
        Assert.Contains(faults, f => f.Record == 0 && f.Message.Contains("holds no template \"View360\" (it holds \"Other\")"));
        Assert.Contains(faults, f => f.Record == 1 && f.Member == "asset_path[0].path" && f.Message.Contains("the app refuses the picture: The data is no picture"));
        Assert.Contains(faults, f => f.Record == 1 && f.Member == "asset_path[1].path" && f.Message.Contains("answers 404"));
        Assert.Contains(faults, f => f.Record == 2 && f.Message.Contains("ffprobe cannot read"));
        Assert.Contains(faults, f => f.Record == 3 && f.Message.Contains("is no PDF document"));
        Assert.Contains(faults, f => f.Record == 4 && f.Member == "asset_canvas" && f.Message.Contains("the app refuses the bundle"));
        // In record 4 only the canvas is bad; its page must not be blamed along with it.
        Assert.DoesNotContain(faults, f => f.Record == 4 && f.Member == "asset_path[0].path");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Turns the report's findings into records that can be compared. GetInt32 throws on a JSON
    /// null, so record and page are tested for it first and become null here. GetProperty throws
    /// when a member is absent, so renaming one in the report breaks all tests that read it.
    /// </summary>
    internal static List<Finding> Findings(JsonDocument report) => report.RootElement.GetProperty("findings").EnumerateArray()
        .Select(f => new Finding(
            f.GetProperty("record").ValueKind == JsonValueKind.Null ? null : f.GetProperty("record").GetInt32(),
            f.GetProperty("page").ValueKind == JsonValueKind.Null ? null : f.GetProperty("page").GetInt32(),
            f.GetProperty("member").GetString()!, f.GetProperty("severity").GetString()!, f.GetProperty("message").GetString()!))
        .ToList();

    /// <summary>
    /// Adds --json to the given arguments and parses the complete output, so any stray text among
    /// the JSON fails the test at once. Progress goes to a null writer for the same reason.
    /// </summary>
    internal static async Task<(int, JsonDocument)> RunJsonAsync(string[] args)
    {
        var output = new StringWriter();
        var status = await CheckCommand.RunAsync([.. args, "--json"], output, TextWriter.Null,
            _ => new ProgressBar(TextWriter.Null, 0, false));
        return (status, JsonDocument.Parse(output.ToString()));
    }

    private Task<(int, JsonDocument)> CheckJsonAsync(string catalogue) => RunJsonAsync([Write(catalogue)]);

    /// <summary>
    /// The name is new for each call, so catalogues written in one folder cannot replace each
    /// other.
    /// </summary>
    private string Write(string catalogue)
    {
        var path = Path.Combine(folder, $"catalogue-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, catalogue);
        return path;
    }

    /// <summary>
    /// Record is the position in "Pages", counted from 0, while Page is the page number as the app
    /// reads it: the text "4" gives 4. Severity is "fault" or "warning" in the cases tested here.
    /// </summary>
    internal sealed record Finding(int? Record, int? Page, string Member, string Severity, string Message);
}
