/*
 * Runs the track command in process over frames painted by DeskFrames, whose true page corners are
 * known, and checks the printed lines, the overlay video and the failures. The constructor paints
 * the frames anew for each test case and keeps their corners in truth, indexed by frame and then
 * by corner. Tests reach the command through the Track helper, which returns its status and both
 * texts. Dispose removes the frames with everything else the test wrote.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace PageLife.Desktop.Tests;

/// <summary>
/// pagelife track: one JSON line per frame with the page's corners where the desk painted them, the same lines on a
/// second run, a summary without --json, an overlay video, and errors that name what cannot be read.
/// </summary>
public sealed class TrackCommandTests : IDisposable
{
    /// <summary>
    /// Sets both how many frames are painted and how many lines are expected; the pattern in the
    /// summary test spells out the 8 itself.
    /// </summary>
    private const int FrameCount = 8;

    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-track-").FullName;
    private readonly string frames;
    /// <summary>
    /// Four corners for each frame, in the same order as the command prints them.
    /// </summary>
    private readonly List<Vector2[]> truth;

    public TrackCommandTests()
    {
        frames = Path.Combine(folder, "frames");
        truth = DeskFrames.WriteFrames(frames, FrameCount);
    }

    [Fact]
    public void With_json_each_frame_gives_one_line_in_order_with_the_page_corners_where_they_were_painted()
    {
        var (status, output, problems) = Track(DeskFrames.DemoPages, "--input", frames, "--json");

        Assert.True(status == 0, problems);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(FrameCount, lines.Length);
        var tracked = 0;
        var errors = new List<float>();
        for (var i = 0; i < lines.Length; i++)
        {
            using var line = JsonDocument.Parse(lines[i]);
            // Frames are numbered from 0, so the number must equal the line's index; a skipped or
            // swapped frame fails here.
            Assert.Equal(i, line.RootElement.GetProperty("frame").GetInt32());
            Assert.True(line.RootElement.GetProperty("ms").GetDouble() >= 0);
            // A frame where nothing was tracked has an empty list: it adds no error and no count,
            // and is judged by the total after the loop.
            foreach (var target in line.RootElement.GetProperty("targets").EnumerateArray())
            {
                Assert.Equal("page-1", target.GetProperty("name").GetString());
                var corners = target.GetProperty("corners").EnumerateArray()
                    .Select(c => new Vector2(c[0].GetSingle(), c[1].GetSingle())).ToArray();
                Assert.Equal(4, corners.Length);
                // Keeps the worst of the four corners, so one misplaced corner cannot hide behind
                // three good ones.
                errors.Add(Enumerable.Range(0, 4).Max(k => Vector2.Distance(corners[k], truth[i][k])));
                tracked++;
            }
        }
        // One of the 8 frames may be missed. This also guarantees that errors is not empty before
        // the median and the maximum are taken.
        Assert.True(tracked >= FrameCount - 1, $"page 1 tracked in {tracked} of {FrameCount} frames");
        // In the frame's pixels, in the order top left, top right, bottom right, bottom left (any other order or space
        // is off by hundreds of pixels); how close the tracker comes is measured by its own tests and benchmark.
        var median = errors.Order().ElementAt(errors.Count / 2);
        // The median holds the usual error under 3 pixels, while the maximum lets a single frame
        // reach almost 6. With 8 errors the median is the fifth smallest, with 7 the fourth.
        Assert.True(median < 3 && errors.Max() < 6, $"corner errors {string.Join(", ", errors.Select(e => e.ToString("0.0")))}");
        // Matched on the raw text, because parsing would accept any spacing and any order of the
        // properties.
        Assert.Matches("""^\{"frame": 0, "ms": [0-9.]+, "targets": \[""", lines[0]);
    }

    [Fact]
    public void Two_runs_over_the_same_video_print_the_same_lines_but_for_the_time_taken()
    {
        var video = DeskFrames.Encode(frames, Path.Combine(folder, "desk.mp4"));

        var first = Track(DeskFrames.DemoPages, "--input", video, "--json");
        var second = Track(DeskFrames.DemoPages, "--input", video, "--json");

        Assert.Equal(0, first.Status);
        // The first run is checked by itself before the comparison, since two empty or equally
        // wrong outputs would also be the same.
        Assert.Equal(FrameCount, first.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("\"name\": \"page-1\"", first.Output);
        Assert.Equal(WithoutTimes(first.Output), WithoutTimes(second.Output));
    }

    [Fact]
    public void Without_json_it_sums_up_and_writes_an_overlay_video_of_every_frame()
    {
        // The folder "out" does not exist yet, so the command must create it.
        var overlay = Path.Combine(folder, "out", "overlay.mp4");

        var (status, output, errors) = Track(DeskFrames.DemoPages, "--input", frames, "--overlay", overlay);

        Assert.True(status == 0, errors);
        Assert.Contains($"{frames}: {FrameCount} frames", output);
        // Tracking may start one frame late, but no later than frame 1.
        Assert.Matches(@"page-1: tracked in \d+ of 8 frames, first in frame [01]\b", output);
        Assert.Contains("page-2: not found", output);
        Assert.Contains($"overlay: {overlay}", output);
        using var written = new OpenCvSharp.VideoCapture(overlay);
        // The file is opened again to count its frames, so a video that was named in the output
        // but left incomplete fails.
        Assert.Equal(FrameCount, (int)written.Get(OpenCvSharp.VideoCaptureProperties.FrameCount));
    }

    /// <summary>
    /// Each row gives a label, the arguments, the exit status and the message. Status 2 goes with a
    /// wrong command line or a missing targets folder, status 1 with an input that cannot be read.
    /// TARGETS, FOLDER and the bare file names are turned into real paths by the test.
    /// </summary>
    public static TheoryData<string, string[], int, string> Failures => new()
    {
        { "no targets folder", ["--input", "frames"], 2, "Required argument 'TARGETS' missing" },
        { "no input", ["TARGETS"], 2, "Option '--input' is required." },
        { "an unknown option", ["TARGETS", "--input", "frames", "--fast"], 2, "Unrecognized command or argument '--fast'" },
        { "an input that is not there", ["TARGETS", "--input", "missing.mp4"], 1, "The video file FOLDER/missing.mp4 does not exist." },
        { "an input that is no video", ["TARGETS", "--input", "notes.mp4"], 1, "The video file FOLDER/notes.mp4 cannot be read as a video." },
        { "a frame that is no picture", ["TARGETS", "--input", "broken"], 1, "The frame FOLDER/broken/frame-001.png cannot be read as a picture." },
        { "a targets folder that is not there", ["FOLDER/nowhere", "--input", "frames"], 2, "there is no folder FOLDER/nowhere; give the folder of page images" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_input_is_named_with_its_exit_status(string what, string[] args, int expected, string message)
    {
        File.WriteAllText(Path.Combine(folder, "notes.mp4"), "not a video");
        var broken = Directory.CreateDirectory(Path.Combine(folder, "broken")).FullName;
        // The first frame is good and the second is not, so the command must name the frame that
        // fails and not just the folder.
        File.Copy(Path.Combine(frames, "frame-000.png"), Path.Combine(broken, "frame-000.png"));
        File.WriteAllText(Path.Combine(broken, "frame-001.png"), "not a picture");
        // The frames path is already absolute, and Path.Combine returns an absolute second part as
        // it is, so it is not put under the folder twice. Options and unknown words pass through
        // unchanged.
        var resolved = args.Select(a => a == "TARGETS" ? DeskFrames.DemoPages : a.StartsWith("FOLDER", StringComparison.Ordinal) ? a.Replace("FOLDER", folder) : a is "frames" or "broken" or "missing.mp4" or "notes.mp4" ? Path.Combine(folder, a == "frames" ? frames : a) : a).ToArray();

        var (status, _, errors) = Track(resolved);

        Assert.True(expected == status, $"{what}: {errors}");
        Assert.Contains($"pagelife track: {message.Replace("FOLDER", folder)}", errors);
    }

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Blanks the measured time, which differs between runs: "ms": 12.5 becomes "ms": _ and the
    /// rest of the line stays comparable.
    /// </summary>
    private static string WithoutTimes(string output) => Regex.Replace(output, "\"ms\": [0-9.]+", "\"ms\": _");

    private static (int Status, string Output, string Errors) Track(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Run comes before the writers are read, as their text is complete only once it has
        // returned.
        var status = TrackCommand.Run(args, output, errors);
        return (status, output.ToString(), errors.ToString());
    }
}
