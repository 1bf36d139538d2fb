/*
 * Writes odd catalogue files into a temporary folder and runs the check on them through
 * CheckTests.RunJsonAsync, which gives back the exit status and the parsed JSON report. The broad
 * theory asks only for an orderly end, while the other tests also expect status 1 and a particular
 * finding.
 */
using System.Text.Json;
using PageLife.Engine;

namespace PageLife.Desktop.Tests;

/// <summary>No catalogue text, however odd, makes the check crash: it ends with a report and status 0 or 1.</summary>
public sealed class HostileCheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-hostile-check-").FullName;

    public static TheoryData<string> HostileTexts => new()
    {
        """{"Pages": [{"page_number": 1, "type": "360", "asset_path": [{"path": "v.bundle"}], "asset_name": "\ud800"}]}""",
        """{"Pages": [{"page_number": 1, "type": "gallery", "asset_path": [{"path": "\udc00.png"}]}]}""",
        """{"Pages": [{"page_number": 1, "type": "url", "asset_path": [{"path": "https://x.test/\ud800"}]}]}""",
        """{"Pages": [{"page_number": 1, "type": "\ud83d", "asset_path": []}]}""",
        """{"Pa\ud800ges": []}""",
        """{"Pages": [{"page_number": "\ud800", "type": "video"}]}""",
        "\ud800",
        "{\"Pages\": [{\"page_number\": 1e400, \"type\": \"url\"}]}",
        new string('[', 10_000),
        "{\"Pages\": [" + string.Concat(Enumerable.Repeat("{\"page_number\": 1},", 2000)) + "]}",
        "\0\u0001\u001f",
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public async Task TheCheckEndsWithAReportWhateverTheText(string text)
    {
        var path = Path.Combine(folder, $"catalogue-{Guid.NewGuid():N}.json");
        await File.WriteAllTextAsync(path, text);

        var (status, report) = await CheckTests.RunJsonAsync([path]);

        Assert.InRange(status, 0, 1);
        Assert.Equal(JsonValueKind.Array, report.RootElement.GetProperty("findings").ValueKind);
    }

    /// <summary>
    /// U+202E turns the reading direction, so "gnp.exe" would be shown as "exe.png"; U+200B has no
    /// width and hides inside the host name.
    /// </summary>
    [Theory]
    [InlineData("url", "https://example.com/\u202Egnp.exe")]
    [InlineData("pdf", "https://exa\u200Bmple.com/a.pdf")]
    public async Task ALinkWithInvisibleFormattingIsAFaultShownWithoutIt(string type, string link)
    {
        var path = Path.Combine(folder, "catalogue.json");
        // With two dollar signs only double braces insert a value, so the single braces stay JSON.
        await File.WriteAllTextAsync(path, $$"""{"Pages": [{"page_number": 1, "type": "{{type}}", "asset_path": [{"path": "{{link}}"}]}]}""");

        var (status, report) = await CheckTests.RunJsonAsync([path]);

        Assert.Equal(1, status);
        var finding = Assert.Single(CheckTests.Findings(report), f => f.Member == "asset_path[0].path");
        Assert.Contains("invisible formatting characters", finding.Message);
        Assert.DoesNotContain(finding.Message, c => c is '\u202E' or '\u200B');
    }

    [Fact]
    public async Task ACatalogueFileLargerThanTheAppReadsIsAFaultNotRead()
    {
        var path = Path.Combine(folder, "huge.json");
        // SetLength reaches 8388609 bytes, one over the limit, without writing any content. The
        // file is closed at the end of this statement, before the check opens it.
        await using (var file = File.Create(path))
            file.SetLength(ResponseLimits.Default.CatalogueBytes + 1);

        var (status, report) = await CheckTests.RunJsonAsync([path]);

        Assert.Equal(1, status);
        Assert.Contains(CheckTests.Findings(report), f => f.Message.Contains("more than the 8 MiB (8388608 bytes) the app reads of a catalogue"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
