namespace PageLife.Desktop.Tests;

/// <summary>pagelife targets: a line per page with its rating, overlay pictures, and errors that name the page image.</summary>
public sealed class TargetsCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-targets-").FullName;

    [Fact]
    public void Each_page_is_rated_and_its_features_drawn_into_the_overlay_folder()
    {
        var overlays = Path.Combine(folder, "overlays");

        var (status, output, errors) = Run(DeskFrames.DemoPages, "--overlay", overlays);

        Assert.True(status == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("page    size       features  spread  rating  mistakable for", lines[0]);
        for (var page = 1; page <= 6; page++)
        {
            Assert.Matches($@"^page-{page}  800x1131 +\d+ +[01]\.\d\d  [*.]{{5}} [0-5]  ", lines[page]);
            var picture = Path.Combine(overlays, $"page-{page}-features.png");
            Assert.Contains($"overlay: {picture}", output);
            var drawn = PageLife.Engine.Picture.Load(picture);
            Assert.Equal((800, 1131), (drawn.Width, drawn.Height));
        }
    }

    [Fact]
    public void A_plain_page_is_marked_too_low_and_warned_about_by_name()
    {
        var pages = Directory.CreateDirectory(Path.Combine(folder, "pages")).FullName;
        File.Copy(Path.Combine(DeskFrames.DemoPages, "page-1.png"), Path.Combine(pages, "page-1.png"));
        using (var blank = new OpenCvSharp.Mat(400, 300, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.White))
            OpenCvSharp.Cv2.ImWrite(Path.Combine(pages, "page-2.png"), blank);

        var (status, output, errors) = Run(pages);

        Assert.Equal(0, status);
        Assert.Matches(@"page-2  300x400 .*\(too low to be found reliably\)", output);
        Assert.Contains($"warning: The page image {Path.Combine(pages, "page-2.png")} has too few distinctive features", errors);
    }

    [Theory]
    [InlineData(new string[0], 2, "Required argument 'DIR' missing")]
    [InlineData(new[] { "PAGES", "--shiny" }, 2, "Unrecognized command or argument '--shiny'")]
    [InlineData(new[] { "FOLDER/none" }, 2, "there is no folder FOLDER/none; give the folder of page images")]
    [InlineData(new[] { "FOLDER/bad" }, 1, "The page image FOLDER/bad/page-1.png cannot be read: it is no picture whose size can be read (PNG, JPEG, WebP, BMP or TIFF).")]
    public void Bad_input_is_named_with_its_exit_status(string[] args, int expected, string message)
    {
        Directory.CreateDirectory(Path.Combine(folder, "bad"));
        File.WriteAllText(Path.Combine(folder, "bad", "page-1.png"), "no picture");
        var resolved = args.Select(a => a == "PAGES" ? DeskFrames.DemoPages : a.Replace("FOLDER", folder)).ToArray();

        var (status, _, errors) = Run(resolved);

        Assert.True(expected == status, errors);
        Assert.Contains($"pagelife targets: {message.Replace("FOLDER", folder)}", errors);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int Status, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        return (TargetsCommand.Run(args, output, errors), output.ToString(), errors.ToString());
    }
}
