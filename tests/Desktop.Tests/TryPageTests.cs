using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

public sealed class TryPageTests : IDisposable
{
    private readonly LoopbackServer server = new();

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
        Assert.Empty(output);
        Assert.StartsWith("pagelife try-page: ", errors);
        Assert.Contains("usage: pagelife try-page PAGE", errors);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (status, output, _) = TryPage(["--help"]);
        Assert.Equal(0, status);
        Assert.Contains("usage: pagelife try-page PAGE [--content URL] [--seconds S]", output);
    }

    [Fact]
    public void A_url_page_opens_its_address_and_the_lines_come_in_order()
    {
        Serve("""{ "Pages": [ { "page_number": 4, "type": "url", "asset_path": [ { "path": "https://example.org/ksiazka" } ] } ] }""");
        var (status, output, errors) = TryPage(["4", "--content", server.Url("/catalogue.json"), "--seconds", "2"]);
        Assert.Equal("", errors);
        Assert.Equal(0, status);
        var lines = Lines(output);
        Assert.Equal("preloader: shown", lines[0]);
        Assert.Equal("camera: off", lines[1]);
        var opened = lines.IndexOf("opened: https://example.org/ksiazka");
        Assert.True(opened > 1, output);
        Assert.Equal("INFO https://example.org/ksiazka", lines[opened - 1]);
        Assert.Contains("preloader: hidden", lines.Skip(opened));
        Assert.DoesNotContain(lines, l => l.StartsWith("error panel", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void An_address_the_opener_refuses_is_written_as_refused_and_exits_1(string address)
    {
        Serve($$"""{ "Pages": [ { "page_number": 5, "type": "pdf", "asset_path": [ { "path": "{{address}}" } ] } ] }""");
        var (status, output, _) = TryPage(["5", "--content", server.Url("/catalogue.json"), "--seconds", "1"]);
        Assert.Equal(1, status);
        var lines = Lines(output);
        var refused = lines.IndexOf($"refused: {address}");
        Assert.True(refused > 0, output);
        Assert.StartsWith("ERROR ", lines[refused - 1]);
        Assert.DoesNotContain(lines, l => l.StartsWith("opened:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_relative_document_address_opens_beside_the_catalogue()
    {
        Serve("""{ "Pages": [ { "page_number": 5, "type": "pdf", "asset_path": [ { "path": "documents/leaflet.pdf" } ] } ] }""");
        var (status, output, _) = TryPage(["5", "--content", server.Url("/catalogue.json"), "--seconds", "1"]);
        Assert.Equal(0, status);
        Assert.Contains($"opened: {server.Url("/documents/leaflet.pdf")}", Lines(output));
    }

    [Fact]
    public void A_failed_catalogue_fetch_shows_the_error_panel_and_exits_1()
    {
        server.Map("/catalogue.json", Reply.WithStatus(500));
        var (status, output, _) = TryPage(["2", "--content", server.Url("/catalogue.json"), "--seconds", "1"]);
        Assert.Equal(1, status);
        Assert.Equal(["preloader: shown", "camera: off", "ERROR ERROR",
            $"INFO The catalogue {server.Url("/catalogue.json")} could not be fetched: HTTP/1.1 500 Internal Server Error", "error panel: shown"], Lines(output));
    }

    [Fact]
    public void A_page_no_target_carries_is_pressed_through_a_control_made_for_it()
    {
        Serve("""{ "Pages": [ { "page_number": 77, "type": "url", "asset_path": [ { "path": "https://example.org/77" } ] } ] }""");
        var (status, output, errors) = TryPage(["77", "--content", server.Url("/catalogue.json"), "--seconds", "1"]);
        Assert.Equal("", errors);
        Assert.Equal(0, status);
        Assert.Contains("opened: https://example.org/77", Lines(output));
    }

    [Fact]
    public void A_page_without_a_record_ends_with_the_error_panel()
    {
        Serve("""{ "Pages": [ { "page_number": 1, "type": "url", "asset_path": [ { "path": "https://example.org/1" } ] } ] }""");
        var (status, output, _) = TryPage(["3", "--content", server.Url("/catalogue.json"), "--seconds", "1"]);
        Assert.Equal(1, status);
        var lines = Lines(output);
        Assert.Contains("error panel: shown", lines);
        Assert.Contains(lines, l => l.StartsWith("ERROR ", StringComparison.Ordinal) && l.Contains('3'));
    }

    [Fact]
    public void The_same_content_gives_the_same_lines()
    {
        Serve("""{ "Pages": [ { "page_number": 2, "type": "url", "asset_path": [ { "path": "https://example.org/2" } ] } ] }""");
        string[] args = ["2", "--content", server.Url("/catalogue.json"), "--seconds", "1"];
        Assert.Equal(TryPage(args), TryPage(args));
    }

    public void Dispose() => server.Dispose();

    private void Serve(string catalogue) => server.Map("/catalogue.json", Reply.Json(catalogue));

    internal static (int Status, string Output, string Errors) TryPage(string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var status = TryPageCommand.Run(args, output, errors);
        return (status, output.ToString(), errors.ToString());
    }

    internal static List<string> Lines(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
}
