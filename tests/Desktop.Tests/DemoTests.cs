/*
 * Checks the demo book from its committed files to the served result. The tests of committed files
 * look at demo.Source in the repository, and those of the build and the server at demo.Directory,
 * the built temporary copy. Both come from one DemoCopy shared by the class, so a test that
 * altered the copy could upset the others. The film's test also needs ffprobe on the path.
 */
using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;

namespace PageLife.Desktop.Tests;

/// <summary>
/// xUnit makes one DemoCopy for the class but a new DemoTests for each test, so the slow build runs
/// once, before the first of them.
/// </summary>
public sealed class DemoTests(DemoCopy demo) : IClassFixture<DemoCopy>
{
    [Fact]
    public void TheCatalogueHasEveryContentTypeACanvasPageAndOnlyRelativeAddressesForServedContent()
    {
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(demo.Source, "catalogue.json")));
        var records = catalogue.RootElement.GetProperty("Pages").EnumerateArray().ToList();
        // Distinct and Order take page order and repeats out of the comparison: a second gallery
        // page passes, while a lost type or a sixth one fails.
        Assert.Equal(["360", "gallery", "pdf", "url", "video"],
            records.Select(r => r.GetProperty("type").GetString()).Distinct().Order());
        // Both fields have to stand on the same record; two records with one each would not do.
        Assert.Contains(records, r => r.TryGetProperty("asset_canvas", out _) && r.TryGetProperty("asset_canvas_name", out _));
        // Pages of type url lead out of the book and may be absolute. The rest is resolved against
        // the place the catalogue is served from, so an absolute address would tie the book to one
        // host.
        var served = records.Where(r => r.GetProperty("type").GetString() != "url")
            .SelectMany(r => r.GetProperty("asset_path").EnumerateArray().Select(p => p.GetProperty("path").GetString()!))
            .Concat(records.Where(r => r.TryGetProperty("asset_canvas", out _)).Select(r => r.GetProperty("asset_canvas").GetString()!));
        // On Unix a path with a leading slash also parses as an absolute file address, so it fails
        // here too.
        Assert.All(served, address => Assert.False(Uri.TryCreate(address, UriKind.Absolute, out _), address));
    }

    [Fact]
    public void EveryPagesCanvasButtonLiesInsideItsPrintedPicturesFrame()
    {
        // Canvases sit at the page's centre, scaled 0.009, on a target one page width wide.
        const float scale = 0.009f;
        var frame = DemoArt.PictureFrame;
        var (centreX, centreY) = (DemoArt.PageWidth / 2f, DemoArt.PageHeight / 2f);
        using var ar = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "Ar.scene.json")));
        // A target with children carries its canvas in the scene as its first child. Page 6 has
        // its canvas in a template instead, which is added below to bring the count to six.
        var sizes = ar.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("name").GetString()!.StartsWith("Target_p", StringComparison.Ordinal) && o.TryGetProperty("children", out _))
            .ToDictionary(o => o.GetProperty("name").GetString()!, o => RectSize(o.GetProperty("children")[0]));
        using var canvas6 = JsonDocument.Parse(File.ReadAllText(Path.Combine(demo.Source, "sources", "canvas", "TargetCanvas6.template.json")));
        sizes["TargetCanvas6"] = RectSize(canvas6.RootElement.GetProperty("root"));
        Assert.Equal(6, sizes.Count);
        foreach (var (name, (width, height)) in sizes)
        {
            // One scene unit is a page width in both directions, so the height is multiplied by
            // PageWidth as well. A canvas 60 wide covers 60 x 0.009 = 0.54 of the page's width,
            // which is 0.27 to either side of the centre.
            var (halfWidth, halfHeight) = (width * scale * DemoArt.PageWidth / 2, height * scale * DemoArt.PageWidth / 2);
            Assert.True(centreX - halfWidth >= frame.Left && centreX + halfWidth <= frame.Right, $"{name} is wider than the picture");
            Assert.True(centreY - halfHeight >= frame.Top && centreY + halfHeight <= frame.Bottom, $"{name} overhangs the picture");
        }
    }

    /// <summary>
    /// First throws where an object has no UiRect, so a canvas without a size fails the test
    /// instead of fitting as an empty one.
    /// </summary>
    private static (float Width, float Height) RectSize(JsonElement o)
    {
        var size = o.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "UiRect").GetProperty("Size");
        return (size[0].GetSingle(), size[1].GetSingle());
    }

    [Fact]
    public void TheCommittedPagesAreWhatTheBookDrawsNow()
    {
        using var font = ContentBuild.LoadFont(demo.Source);
        foreach (var page in ContentBuild.ReadPages(Path.Combine(demo.Source, "catalogue.json")))
        {
            using var committed = SKBitmap.Decode(Path.Combine(demo.Source, "pages", ContentBuild.PageFileName(page.Number)));
            // The drawn page goes through PNG and back like the committed one, and pixels are
            // compared rather than file bytes, so another compression of the same picture passes.
            // The size is checked first, to tell a wrong size from stale content.
            using var drawn = SKBitmap.Decode(DemoArt.PagePng(page, font));
            Assert.Equal((DemoArt.PageWidth, DemoArt.PageHeight), (committed.Width, committed.Height));
            Assert.True(committed.GetPixelSpan().SequenceEqual(drawn.GetPixelSpan()),
                $"pages/page-{page.Number}.png is stale: delete it and serve the demo to draw it again");
        }
    }

    [Fact]
    public void TheBuildMakesAPrintableBookOfEveryPageAndTheLeaflet()
    {
        // Latin1 turns each byte into one character, so the binary parts of the PDF survive being
        // read as text.
        var book = File.ReadAllText(Path.Combine(demo.Directory, "build", "book.pdf"), System.Text.Encoding.Latin1);
        Assert.StartsWith("%PDF", book);
        // The word boundary keeps the page tree's /Type /Pages out of the count, since the s after
        // Page is a word character.
        Assert.Equal(6, System.Text.RegularExpressions.Regex.Count(book, @"/Type\s*/Page\b"));
        Assert.StartsWith("%PDF", File.ReadAllText(Path.Combine(demo.Directory, "build", "documents", "ulotka.pdf")));
    }

    [Fact]
    public void TheBuildIsStableAndMakesNothingTwice()
    {
        // The fixture has already built this folder, so a second Prepare should find its work
        // done. Silence on the progress writer and unchanged write times are checked separately,
        // as a file could be rewritten without being reported.
        var before = Directory.EnumerateFiles(Path.Combine(demo.Directory, "build"), "*", SearchOption.AllDirectories)
            .ToDictionary(f => f, File.GetLastWriteTimeUtc);
        var progress = new StringWriter();
        ContentBuild.Prepare(demo.Directory, progress);
        Assert.Equal("", progress.ToString());
        Assert.All(before, f => Assert.Equal(f.Value, File.GetLastWriteTimeUtc(f.Key)));
    }

    [Fact]
    public void TheVideoHasPictureSoundAndTitle()
    {
        var probe = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true };
        foreach (var arg in new[] { "-v", "error", "-of", "json", "-show_format", "-show_streams",
                     Path.Combine(demo.Directory, "build", "video", "film.mp4") })
            probe.ArgumentList.Add(arg);
        using var process = Process.Start(probe)!;
        // The output is read to its end before the wait; the other way round, a full pipe could
        // block ffprobe and hang the test.
        using var info = JsonDocument.Parse(process.StandardOutput.ReadToEnd());
        process.WaitForExit();
        var kinds = info.RootElement.GetProperty("streams").EnumerateArray().Select(s => s.GetProperty("codec_type").GetString());
        // The whole list is compared, so an extra stream fails as well as a missing one.
        Assert.Equal(["audio", "video"], kinds.Order());
        Assert.Equal("Film o kolorach", info.RootElement.GetProperty("format").GetProperty("tags").GetProperty("title").GetString());
    }

    [Fact]
    public void GalleryPicturesDecodeAndCommittedFilesStaySmall()
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(demo.Directory, "build", "gallery")))
            Assert.NotNull(PageLife.Engine.Picture.Load(file));
        // Serving the demo from the repository can leave a build folder there. Its files are
        // products, so the limit of 1024 x 1024 = 1048576 bytes is not applied to them.
        var committed = Directory.EnumerateFiles(demo.Source, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(demo.Source, f).StartsWith("build", StringComparison.Ordinal));
        Assert.All(committed, f => Assert.True(new FileInfo(f).Length < 1024 * 1024, f));
    }

    [Fact]
    public async Task TheServedDemoPassesTheOnlineCheck()
    {
        await using var server = ContentServer.Start(demo.Directory);
        // The same book is checked by three routes: its catalogue over HTTP, the catalogue file
        // alone, and the file with the server given as base. Each has to end with status 0.
        var (status, report) = await CheckTests.RunJsonAsync([server.CatalogueAddress, "--online"]);
        Assert.Equal(0, report.RootElement.GetProperty("faults").GetInt32());
        Assert.Equal(0, status);
        var catalogueFile = Path.Combine(demo.Directory, "catalogue.json");
        Assert.Equal(0, (await CheckTests.RunJsonAsync([catalogueFile, "--online"])).Item1);
        Assert.Equal(0, (await CheckTests.RunJsonAsync([catalogueFile, "--online", "--base", server.BaseAddress.TrimEnd('/')])).Item1);
    }

    [Fact]
    public async Task TheServedDemoAnswersItsCatalogueAndARangeOfItsVideo()
    {
        await using var server = ContentServer.Start(demo.Directory);
        using var http = new HttpClient();
        Assert.Contains("\"Pages\"", await http.GetStringAsync(server.CatalogueAddress));
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseAddress + "video/film.mp4");
        // Both ends of a range are inclusive, so 0 to 1023 asks for 1024 bytes. Status 206 shows
        // that the header was heeded and the whole film was not sent.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 1023);
        using var response = await http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(1024, (await response.Content.ReadAsByteArrayAsync()).Length);
        using var bundle = await http.GetAsync(server.BaseAddress + "bundles/canvas.bundle");
        Assert.Equal("application/octet-stream", bundle.Content.Headers.ContentType?.MediaType);
    }
}
