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
        Assert.EndsWith("Run \"pagelife help try-page\" to see the options.\n", errors);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (status, output, _) = TryPage(["--help"]);
        Assert.Equal(0, status);
        Assert.Contains(" try-page <PAGE> [options]", output);
        Assert.Contains("--seconds <SECONDS>", output);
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
        Assert.Equal(["preloader: shown", "camera: off", "ERROR ERROR", "error panel: shown"], Lines(output));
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

    [Fact]
    public void A_video_that_plays_is_written_with_its_size_and_exits_0()
    {
        server.Map("/clip.mp4", Reply.Bytes(VideoClip.Bytes, "video/mp4"));
        Serve("""{ "Pages": [ { "page_number": 3, "type": "video", "asset_path": [ { "path": "clip.mp4" } ] } ] }""");
        var (status, output, _) = TryPage(["3", "--content", server.Url("/catalogue.json"), "--seconds", "2"]);
        Assert.True(status == 0, output);
        // The viewer shows the video 540 pixels wide, so it is decoded at that size.
        Assert.Contains("video: playing 540x304", Lines(output));
    }

    [Theory]
    [InlineData("missing.mp4")]
    [InlineData("file:///etc/passwd")]
    public void A_video_that_cannot_be_played_is_written_as_failed_and_exits_1(string link)
    {
        Serve($$"""{ "Pages": [ { "page_number": 3, "type": "video", "asset_path": [ { "path": "{{link}}" } ] } ] }""");
        var (status, output, _) = TryPage(["3", "--content", server.Url("/catalogue.json"), "--seconds", "2"]);
        Assert.Equal(1, status);
        var lines = Lines(output);
        Assert.Contains("object: VideoViewer", lines);
        Assert.Single(lines, l => l.StartsWith("video: failed: ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("video: playing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_gallery_with_a_picture_that_failed_exits_1()
    {
        server.Map("/a.png", Reply.Bytes(PngOf(8, 8), "image/png"));
        Serve("""{ "Pages": [ { "page_number": 2, "type": "gallery", "asset_path": [ { "path": "a.png" }, { "path": "gone.png" } ] } ] }""");
        var (status, output, _) = TryPage(["2", "--content", server.Url("/catalogue.json"), "--seconds", "2"]);
        Assert.Equal(1, status);
        Assert.Contains($"ERROR download erro {server.Url("/gone.png")}", Lines(output));
    }

    [Fact]
    public void A_gallery_whose_pictures_all_load_exits_0()
    {
        server.Map("/a.png", Reply.Bytes(PngOf(8, 8), "image/png"));
        Serve("""{ "Pages": [ { "page_number": 2, "type": "gallery", "asset_path": [ { "path": "a.png" } ] } ] }""");
        var (status, output, _) = TryPage(["2", "--content", server.Url("/catalogue.json"), "--seconds", "2"]);
        Assert.True(status == 0, output);
    }

    [Fact]
    public void An_error_panel_raised_before_the_press_is_written()
    {
        Serve("""{ "Pages": [ { "page_number": 6, "type": "url", "asset_path": [ { "path": "https://example.org/6" } ], "asset_canvas": "gone.bundle", "asset_canvas_name": "C" } ] }""");
        var (status, output, _) = TryPage(["6", "--content", server.Url("/catalogue.json"), "--seconds", "1"]);
        Assert.Equal(1, status);
        var lines = Lines(output);
        var panel = lines.IndexOf("error panel: shown");
        Assert.True(panel >= 0, output);
        Assert.True(panel < lines.IndexOf("camera: off"), output);
    }

    [Fact]
    public void A_refused_link_puts_up_the_error_panel_and_leaves_the_camera_on()
    {
        Serve("""{ "Pages": [ { "page_number": 4, "type": "url", "asset_path": [ { "path": "javascript:alert(1)" } ] } ] }""");
        var (status, output, _) = TryPage(["4", "--content", server.Url("/catalogue.json"), "--seconds", "1"]);
        Assert.Equal(1, status);
        var lines = Lines(output);
        var refused = lines.IndexOf("refused: javascript:alert(1)");
        Assert.True(refused > 0, output);
        var after = lines.Skip(refused + 1).ToList();
        Assert.Contains("error panel: shown", after);
        Assert.Equal("camera: on", after.Last(l => l.StartsWith("camera", StringComparison.Ordinal)));
    }

    public void Dispose() => server.Dispose();

    private static byte[] PngOf(int width, int height)
    {
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        bitmap.Erase(SkiaSharp.SKColors.Teal);
        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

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
