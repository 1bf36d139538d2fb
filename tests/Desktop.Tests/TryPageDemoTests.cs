/*
 * Runs the try-page command on the demo book and compares its report with the lines expected for
 * each page. The expected lines are kept in two tables: one for plain runs, matched from first to
 * last, and one for runs with --log, matched only at the beginning. Both go through the helpers of
 * TryPageTests, which run the command in-process and split its output. The server's port changes
 * between runs, so addresses are rewritten to the word PORT before they are compared. A last test
 * replaces the default camera with an encoded video of a page.
 */
using System.Text.RegularExpressions;

namespace PageLife.Desktop.Tests;

/// <summary>
/// try-page on the demo book served in-process, as a user runs it. The embedded server brings the demo's generated
/// content up to date in the tree, so these run with the other tests that start it, one at a time.
/// </summary>
[Collection("Window")]
public sealed class TryPageDemoTests
{
    /// <summary>
    /// The whole report for each page, in order, verdict included. Page 6 shows the preloader
    /// twice, because its canvas bundle is loaded before the page can be pressed and the gallery
    /// after it. A change to any demo page's content changes its row here.
    /// </summary>
    public static TheoryData<int, string[]> Reports => new()
    {
        { 1, ["preloader: shown", "camera: off", "preloader: hidden", "object: 360", "OK: page 1 showed 360."] },
        { 2, ["preloader: shown", "camera: off", "preloader: hidden", "main canvas: hidden", "object: GalleryViewer", "rotation: full",
              "OK: page 2 showed GalleryViewer (4 pictures loaded)."] },
        { 3, ["preloader: shown", "camera: off", "preloader: hidden", "main canvas: hidden", "object: VideoViewer", "rotation: full",
              "video: playing 480x270", "OK: page 3 showed VideoViewer (the video plays at 480x270)."] },
        { 4, ["preloader: shown", "camera: off", "opened: http://127.0.0.1:PORT/site/ksiazki.html", "preloader: hidden",
              "OK: page 4 opened http://127.0.0.1:PORT/site/ksiazki.html."] },
        { 5, ["preloader: shown", "camera: off", "opened: http://127.0.0.1:PORT/documents/ulotka.pdf", "preloader: hidden",
              "OK: page 5 opened http://127.0.0.1:PORT/documents/ulotka.pdf."] },
        { 6, ["preloader: shown", "preloader: hidden", "preloader: shown", "camera: off", "preloader: hidden", "main canvas: hidden",
              "object: GalleryViewer", "rotation: full", "OK: page 6 showed GalleryViewer (3 pictures loaded)."] },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_demo_page_reports_what_a_reader_sees_and_a_verdict(int page, string[] expected)
    {
        var (status, output, errors) = TryPageTests.TryPage([page.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seconds", "3"]);
        // The exit status is checked first, with both outputs in the message, since a list
        // mismatch alone would not show the cause.
        Assert.True(status == 0, $"exit {status}\n{output}\n{errors}");
        Assert.Equal("", errors);
        // A video still playing at the end may have ended by then or not; the rest is the same on every run.
        var lines = TryPageTests.Lines(Regex.Replace(output, @"http://127\.0\.0\.1:\d+/", "http://127.0.0.1:PORT/")).Where(l => l != "video: ended");
        // Compared as a list: an extra, missing or moved line fails, apart from the video's end
        // filtered out above.
        Assert.Equal(expected, lines);
    }

    // With --log, the app's own lines as it writes them, among the same events.
    public static TheoryData<int, string[]> Pages => new()
    {
        { 1, ["preloader: shown", "camera: off", "INFO  360", "INFO bundles/360.bundle", "preloader: hidden", "object: 360"] },
        { 2, ["preloader: shown", "camera: off", "object: GalleryViewer", "INFO NUMBER OF IMAGES = 4", "INFO URL = gallery/krajobraz-1.jpg",
              "INFO URL = gallery/krajobraz-2.jpg", "INFO URL = gallery/krajobraz-3.jpg", "INFO URL = gallery/krajobraz-4.jpg",
              "preloader: hidden", "main canvas: hidden", "rotation: full", "INFO  gallery"] },
        { 3, ["preloader: shown", "camera: off", "preloader: hidden", "main canvas: hidden", "object: VideoViewer",
              "INFO NUMBER OF IMAGES = 1", "INFO URL = video/film.mp4", "INFO VIDEŁO CZAS START!!!!", "rotation: full", "INFO  video", "video: playing 480x270"] },
        { 4, ["preloader: shown", "camera: off", "INFO " + new string('!', 67), "INFO site/ksiazki.html",
              "opened: http://127.0.0.1:PORT/site/ksiazki.html",
              "INFO Opening http://127.0.0.1:PORT/site/ksiazki.html in the system browser.", "preloader: hidden", "INFO  url"] },
        { 5, ["preloader: shown", "camera: off", "INFO " + new string('!', 67), "INFO documents/ulotka.pdf"] },
        { 6, ["preloader: shown", "INFO " + new string('!', 54), "INFO bundles/canvas.bundle", "INFO TargetCanvas6", "INFO 5",
              "INFO bundles/canvas.bundle", "preloader: hidden", "preloader: shown", "camera: off", "object: GalleryViewer", "INFO NUMBER OF IMAGES = 3", "INFO URL = gallery/gory-1.jpg",
              "INFO URL = gallery/gory-2.jpg", "INFO URL = gallery/gory-3.jpg", "preloader: hidden", "main canvas: hidden",
              "rotation: full", "INFO  gallery"] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void With_log_each_demo_page_writes_the_app_s_lines_among_the_events(int page, string[] expected)
    {
        var (status, output, errors) = TryPageTests.TryPage([page.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seconds", "3", "--log"]);
        Assert.True(status == 0, $"exit {status}\n{output}\n{errors}");
        Assert.Equal("", errors);
        var lines = TryPageTests.Lines(Regex.Replace(output, @"http://127\.0\.0\.1:\d+/", "http://127.0.0.1:PORT/"));
        // Cut to the length of the row, so a report that is shorter than the row fails and a
        // longer one passes.
        Assert.Equal(expected, lines.Take(expected.Length));
        // Page 5 has a row of four lines, so this is the fifth, at index 4: the document must be
        // opened directly after its address is logged.
        if (page == 5)
            Assert.Equal("opened: http://127.0.0.1:PORT/documents/ulotka.pdf", lines[expected.Length]);
        // Looks at the whole output, beyond the lines compared above, so an error late in the run
        // fails as well.
        Assert.DoesNotContain(TryPageTests.Lines(output), l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("error panel", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_video_file_as_camera_the_tracker_finds_the_page_and_its_control_is_pressed()
    {
        // Made in the test and not in a field, since only this test needs files on disk.
        var folder = Directory.CreateTempSubdirectory("pagelife-trypage-video-").FullName;
        try
        {
            var frames = Path.Combine(folder, "frames");
            // The page drawn has to be the one the command is asked for below, as the tracker must
            // find it before its control can be pressed.
            DeskFrames.WriteFrames(frames, 10, page: 2);
            var video = DeskFrames.Encode(frames, Path.Combine(folder, "page-2.mp4"));

            // The field of view is given with the file, and the 3 seconds leave time for the
            // pictures to load after the press.
            var (status, output, errors) = TryPageTests.TryPage(["2", "--camera", video, "--fov", "60", "--seconds", "3"]);

            Assert.True(status == 0, $"exit {status}\n{output}\n{errors}");
            Assert.Equal("", errors);
            var lines = TryPageTests.Lines(output);
            // Only the first two lines and the verdict are fixed in place; the object is looked
            // for anywhere between them.
            Assert.Equal(["preloader: shown", "camera: off"], lines.Take(2));
            Assert.Contains("object: GalleryViewer", lines);
            Assert.Equal("OK: page 2 showed GalleryViewer (4 pictures loaded).", lines[^1]);
        }
        finally
        {
            // Runs after a failed assertion too, so the encoded video does not stay behind in the
            // temporary folder.
            Directory.Delete(folder, recursive: true);
        }
    }
}
