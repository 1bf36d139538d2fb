/*
 * Calls the targets command in process, with string writers in place of the console, and checks
 * its exit status, its table and its messages. Most tests build a folder of page images, from the
 * demo pages or from made-up ones, and pass it through the Run helper. One test skips the command
 * and its measuring and gives TargetsReport hand-made scores, so that the printed percentages can
 * be checked exactly. What the tests write lies under one temporary folder that Dispose removes.
 */
namespace PageLife.Desktop.Tests;

/// <summary>
/// pagelife targets: a line per page with its measured rating, the conditions a page fails, twins named with what
/// happens to them, overlay pictures, and errors that name the page image.
/// </summary>
[Collection("All cores")]
public sealed class TargetsCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-targets-").FullName;

    [Fact]
    public void Each_page_is_rated_and_its_features_drawn_into_the_overlay_folder()
    {
        // Not created here, so the command has to make the folder itself.
        var overlays = Path.Combine(folder, "overlays");

        var (status, output, errors) = Run(DeskFrames.DemoPages, "--overlay", overlays);

        // True with the error text, rather than Equal, so that a failure shows what the command
        // complained about.
        Assert.True(status == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("page    size       features  spread  found  rating   mistakable for", lines[0]);
        for (var page = 1; page <= 6; page++)
        {
            // The doubled braces stand for {5} in an interpolated string: five marks of stars or
            // dots, then the rating from 0 to 5.
            Assert.Matches($@"^page-{page}  800x1131 +\d+ +[01]\.\d\d +\d+%  [*.]{{5}} [0-5]  ", lines[page]);
            var picture = Path.Combine(overlays, $"page-{page}-features.png");
            Assert.Contains($"overlay: {picture}", output);
            var drawn = PageLife.Engine.Picture.Load(picture);
            // The features are drawn on the page at its own size, neither scaled nor framed.
            Assert.Equal((800, 1131), (drawn.Width, drawn.Height));
        }
    }

    [Fact]
    public void A_plain_page_is_marked_too_low_and_warned_about_by_name()
    {
        var pages = Directory.CreateDirectory(Path.Combine(folder, "pages")).FullName;
        File.Copy(Path.Combine(DeskFrames.DemoPages, "page-1.png"), Path.Combine(pages, "page-1.png"));
        // Mat takes rows before columns, so this all-white page is 300 wide and 400 high, as the
        // row below prints it.
        using (var blank = new OpenCvSharp.Mat(400, 300, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.White))
            OpenCvSharp.Cv2.ImWrite(Path.Combine(pages, "page-2.png"), blank);

        var (status, output, errors) = Run(pages);

        // A weak page is a warning and not an error, so the status stays 0.
        Assert.Equal(0, status);
        Assert.Matches(@"page-2  300x400 .*\(too low to be found reliably\)", output);
        Assert.Contains($"warning: The page image {Path.Combine(pages, "page-2.png")} has too few distinctive features", errors);
    }

    [Fact]
    public void Identical_pages_are_named_as_twins_that_are_never_found_and_every_condition_they_fail_is_said()
    {
        var pages = Directory.CreateDirectory(Path.Combine(folder, "twins")).FullName;
        File.Copy(Path.Combine(DeskFrames.DemoPages, "page-1.png"), Path.Combine(pages, "page-1.png"));
        File.Copy(Path.Combine(DeskFrames.DemoPages, "page-2.png"), Path.Combine(pages, "page-2.png"));
        File.Copy(Path.Combine(DeskFrames.DemoPages, "page-2.png"), Path.Combine(pages, "page-2-copy.png"));

        var (status, output, errors) = Run(pages);

        Assert.True(status == 0, errors);
        // The unique page beside the twins must still be found in at least half of the frames: the
        // pattern takes 50 to 99, or 100.
        Assert.Matches(@"page-1 +800x1131 +\d+ +[01]\.\d\d +([5-9]\d|100)%  ", output);
        // What two identical pages share tells neither apart, so nothing is left: 0 features, 0.00
        // spread, 0% found and five dots.
        Assert.Matches(@"page-2 +800x1131 +0 +0\.00 +0%  \.\.\.\.\. 0  .*\(too low to be found reliably\)", output);
        Assert.Contains("page-2 fails every condition", output);
        Assert.Contains("page-2-copy fails every condition", output);
        Assert.Contains("twins: page-2-copy and page-2 are the same picture: the camera cannot tell them apart, so neither is ever found. Keep one, or make them differ.", output);
        // The app's own start says it too, through the index's warning.
        Assert.Contains($"The page image {Path.Combine(pages, "page-2.png")} has too few distinctive features (0, rated 0 of 5) to be found reliably: it is too like ", errors);
        // The copy must be named as the likeness; page-1 may be named before it, since measuring
        // may find it alike too.
        Assert.Matches(@"page-2\.png has too few .*: it is too like (page-1, )?page-2-copy to be told apart\.", errors);
        Assert.DoesNotContain("twins: page-1", output);
    }

    [Fact]
    public void The_report_names_each_failed_condition_with_its_figure_and_what_happens_to_near_twins()
    {
        var conditions = PageLife.Tracking.PageConditions.For(1.4);
        // Builds one condition's score out of 60 frames, so 12 found is 20% and 30 is 50%. Frames
        // taken for another page are all put down to page-3; with none taken the table stays
        // empty.
        PageLife.Tracking.ConditionScore Score(int i, int found, int taken = 0) =>
            new(conditions[i].Name, 60, found, taken > 0 ? new Dictionary<string, int> { ["page-3"] = taken } : []);
        // The perfect page, found in all 60 frames of each condition; the ratings below swap
        // single scores in it.
        var fine = conditions.Select((_, i) => Score(i, 60)).ToList();
        var ratings = new List<PageLife.Tracking.PageRating>
        {
            new("page-1", fine.Select((s, i) => i == 1 ? Score(1, 12) : i == 6 ? Score(6, 30) : s).ToList(), 3),
            new("page-2", fine.Select((s, i) => i == 0 ? Score(0, 30, taken: 6) : s).ToList(), 4),
            new("page-3", fine, 5),
        };
        var targets = ratings.Select(r => new PageLife.Tracking.TargetInfo(r.Name, r.Name + ".png", 800, 1131, 300, 0.8, 5, [])).ToList();
        var output = new StringWriter();

        TargetsReport.Write(output, targets, ratings, [new PageLife.Tracking.PageTwins("page-2", "page-3", Identical: false)]);

        var text = output.ToString();
        // Line endings are made alike because the expected text ends with one, which proves that
        // no further condition is listed after these two.
        Assert.Contains($"page-1 fails: {conditions[1].Name} 20%, {conditions[6].Name} 50%\n", text.ReplaceLineEndings("\n"));
        Assert.Contains($"page-2 fails: {conditions[0].Name} 50% (taken for page-3 in 6 frames)", text);
        Assert.DoesNotContain("page-3 fails", text);
        // With ten conditions there are 600 frames. Page-2 misses 30 of them, so it is found in
        // 570, or 95%, and its 6 frames taken for page-3 are 1%.
        Assert.Contains("twins: page-2 and page-3 are nearly the same picture: page-2 is found in 95% of frames, taken for page-3 in 1%; "
            + "page-3 is found in 100% of frames. Make them differ where the camera sees them, or keep one.", text);
        // Page-1 misses 48 and 30 frames, which leaves 522 of 600, or 87%. The three stars come
        // from its rating of 3, not from the 5 that the target info carries for each page.
        Assert.Matches(@"page-1  800x1131 +300 +0\.80 +87%  \*\*\*\.\. 3  -", text);
    }

    [Theory]
    [InlineData(new string[0], 2, "Required argument 'DIR' missing")]
    [InlineData(new[] { "PAGES", "--shiny" }, 2, "Unrecognized command or argument '--shiny'")]
    [InlineData(new[] { "FOLDER/none" }, 2, "there is no folder FOLDER/none; give the folder of page images")]
    [InlineData(new[] { "FOLDER/bad" }, 1, "The page image FOLDER/bad/page-1.png cannot be read: it is no picture whose size can be read (PNG, JPEG, WebP, BMP or TIFF).")]
    public void Bad_input_is_named_with_its_exit_status(string[] args, int expected, string message)
    {
        // Made for each case, though only the last one reads it; its file has a picture's name but
        // holds text.
        Directory.CreateDirectory(Path.Combine(folder, "bad"));
        File.WriteAllText(Path.Combine(folder, "bad", "page-1.png"), "no picture");
        // Attribute arguments must be constants, so PAGES and FOLDER stand for paths known only at
        // run time; the expected message gets the same replacement below.
        var resolved = args.Select(a => a == "PAGES" ? DeskFrames.DemoPages : a.Replace("FOLDER", folder)).ToArray();

        var (status, _, errors) = Run(resolved);

        Assert.True(expected == status, errors);
        Assert.Contains($"pagelife targets: {message.Replace("FOLDER", folder)}", errors);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Tuple elements are evaluated from left to right, so the command has finished before the two
    /// writers are read. Keep the call first.
    /// </summary>
    private static (int Status, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        return (TargetsCommand.Run(args, output, errors), output.ToString(), errors.ToString());
    }
}
