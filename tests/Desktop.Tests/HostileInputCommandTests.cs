/*
 * Runs pagelife.dll as a child process on hostile files and judges its exit status and what it
 * wrote. In the Cases table a command holds upper-case tokens: Resolve makes the file or folder
 * behind each one and records its path, and the same record then turns the tokens of the expected
 * message into paths. Other tests build their files directly and look at the log lines. All runs
 * go through Pagelife, which takes the display away, sets the cache folder and kills a command
 * that outlasts Patience.
 */
using System.Diagnostics;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The commands as a user runs them, each given an input that is no file, never ends, or is far too large: every one
/// ends by itself with status 1 or 2 and a message naming the input, never on a signal and never waiting for ever.
/// </summary>
[Collection("All cores")]
public sealed class HostileInputCommandTests : IDisposable
{
    // Far beyond what any of these runs takes; a command still running then is taken as hanging.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>
    /// xUnit makes and disposes an instance for each case, so every case has its own HostileFiles.
    /// </summary>
    private readonly HostileFiles files = new();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// Each row is a command, its exit status and a piece of the message. The sizes lie beyond the
    /// limits: 5000x5000 is 25000000 pixels and 4352x4352 is 18939904, both over 16777216. Where
    /// the pages and the video are both bad, the message must name the page.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "targets PAGES+pipe", 1, "The page image PAGES/page-7.png is a named pipe, not a regular file." },
        { "targets PAGES+zero", 1, "The page image PAGES/page-7.png is a device, not a regular file." },
        { "targets PAGES+bomb", 1, "The page image PAGES/page-7.png is 30000x30000 pixels, more than the 67108864 pixels" },
        { "targets PAGES+tiny", 1, "The page image PAGES/page-7.png is too small (24x24) to be a page" },
        { "track PAGES --input PIPE", 1, "The video file PIPE is a named pipe, not a regular file." },
        { "track PAGES --input HUGE", 1, "The video file HUGE has frames of 5000x5000 pixels, more than the 16777216 (4096x4096) a camera frame may have." },
        { "track PAGES --input GROW", 1, "The video file GROW holds a frame of 5000x5000 pixels, more than the 16777216 (4096x4096) a camera frame may have." },
        { "track PAGES --input H264GROW", 1, "The video file H264GROW holds a frame of 4352x4352 pixels, more than the 16777216 (4096x4096) a camera frame may have." },
        { "track PAGES --input VP9GROW", 1, "The video file VP9GROW holds a frame of 4352x4352 pixels, more than the 16777216 (4096x4096) a camera frame may have." },
        { "track PAGES --input FRAMES+pipe", 1, "The picture FRAMES/f1.png is a named pipe, not a regular file." },
        { "track PAGES --input FRAMES+tiny", 1, "The frame FRAMES/f1.png is 24x24 pixels, too small to find a page in" },
        { "track PAGES+pipe --input HUGE", 1, "The page image PAGES/page-7.png is a named pipe, not a regular file." },
        { "try-page 1 --seconds 1 --camera PIPE", 2, "--camera PIPE: The video file PIPE is a named pipe, not a regular file." },
        { "try-page 1 --seconds 1 --camera DIR", 2, "--camera DIR: The video file DIR is a folder, not a regular file." },
        { "try-page 1 --seconds 1 --targets PAGES+pipe", 1, "The page image PAGES/page-7.png is a named pipe, not a regular file." },
        { "pack SOURCE+pipe --output OUT", 1, "SOURCE/pipe.bin is a named pipe, not a regular file" },
        { "try-page 1 --seconds 1 --content BOOK+pipe", 1, "/catalogue.json: HTTP/1.1 404 Not Found" },
        { "check PIPE", 1, "the catalogue cannot be read: it is a named pipe, not a regular file" },
        { "check ZERO", 1, "the catalogue cannot be read: it is a device, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_input_ends_the_command_with_a_message_naming_it(string command, int expected, string message)
    {
        var names = new Dictionary<string, string>();
        // ToArray makes the files at once: they must exist before the command starts, and names
        // must be full before the message is translated.
        var args = command.Split(' ').Select(a => Resolve(a, names)).ToArray();

        var (status, output) = Pagelife(args);

        Assert.True(status == expected, $"exit {status}:\n{output}");
        // Each token is replaced as plain text, so a row must not use two tokens of which one is
        // part of the other, such as GROW and H264GROW.
        Assert.Contains(names.Aggregate(message, (text, n) => text.Replace(n.Key, n.Value)), output);
    }

    [Theory]
    [InlineData("motion JPEG of 5000x5000", "has frames of 5000x5000 pixels")]
    [InlineData("H.264 that grows to 4352x4352", "sent a frame of 4352x4352 pixels")]
    public void A_camera_video_whose_frames_are_too_large_is_refused_once_and_the_page_still_loads(string kind, string reason)
    {
        // The motion JPEG is too large from its first frame, while the H.264 video opens at
        // 640x480, grows, and returns to 640x480.
        var video = kind.StartsWith("motion", StringComparison.Ordinal) ? files.Mjpeg("huge.mjpeg", "5000x5000")
            : files.SizeChanging("grow.mkv", "h264", "640x480", "4352x4352", "640x480");

        // Three seconds: longer than the pause before a camera that failed is tried again.
        var (status, output) = Pagelife("try-page", "1", "--seconds", "3", "--log", "--camera", video);

        Assert.True(status == 0, output);
        var camera = output.Split('\n').Where(l => l.Contains("Camera: The video file", StringComparison.Ordinal)).ToList();
        // The whole list is compared, so a second report from a later try would fail the test.
        Assert.Equal([$"ERROR Camera: The video file {video} {reason}, more than the 16777216 (4096x4096) a camera frame may have."], camera);
        // The H.264 video ends in frames of an allowed size, and even these must not bring the
        // camera back.
        Assert.DoesNotContain("gives pictures again", output);
        Assert.Contains("OK: page 1 showed 360.", output);
    }

    [Theory]
    [InlineData("track", "debug: ")]
    [InlineData("try-page", "DEBUG ")]
    public void A_damaged_cache_entry_is_found_again_and_said_so_at_debug(string command, string prefix)
    {
        // A cache folder of its own keeps the damage below away from the one the other cases
        // share.
        var cache = Directory.CreateDirectory(files.Path("cache")).FullName;
        var video = files.Mjpeg("frame.mjpeg", "640x480");
        string[] track = ["track", DeskFrames.DemoPages, "--input", video];
        // This run fills the cache, so that there are entries to damage.
        Assert.Equal(0, Pagelife(cache, track).Status);
        foreach (var entry in Directory.EnumerateFiles(cache, "*.features", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(entry);
            // One bit in the middle is flipped and the length stays the same, so the size of the
            // file does not give the damage away.
            bytes[bytes.Length / 2] ^= 0x20;
            File.WriteAllBytes(entry, bytes);
        }
        // try-page builds the index before its run begins; its debug lines are written first.
        string[] run = command == "track" ? [.. track, "--log-level", "debug"]
            : ["try-page", "1", "--seconds", "1", "--camera", video, "--targets", DeskFrames.DemoPages, "--log", "--log-level", "debug"];

        var (status, output) = Pagelife(cache, run);

        // Only the log lines are judged here, so either status will do; a usage error (2) or a
        // crash still fails.
        Assert.True(status is 0 or 1, output);
        // The count is exact: a damaged entry passed over in silence or reported twice would
        // change it.
        Assert.Equal(6, output.Split('\n').Count(l => l.StartsWith($"{prefix}The cached features ", StringComparison.Ordinal) && l.EndsWith(" are not used (it is damaged); they are found again.", StringComparison.Ordinal)));
    }

    // A token of the table made real: PAGES a copy of the demo pages, +KIND one hostile file added to a folder.
    private string Resolve(string token, Dictionary<string, string> names)
    {
        // The pattern both stores the position of the plus and tests it: "PAGES+pipe" gives PAGES
        // and pipe, while a token without a plus gives -1 and so a null kind.
        var (name, plus) = token.IndexOf('+') is var at and > 0 ? (token[..at], token[(at + 1)..]) : (token, null);
        string path;
        switch (name)
        {
            case "PAGES":
                path = Directory.CreateDirectory(files.Path("pages")).FullName;
                foreach (var page in Directory.EnumerateFiles(DeskFrames.DemoPages))
                    File.Copy(page, Path.Combine(path, Path.GetFileName(page)), overwrite: true);
                // Added after the copying, so the hostile page stands among good ones and the
                // message must pick it out.
                Add(plus, "pages/page-7.png");
                break;
            case "FRAMES":
                path = Directory.CreateDirectory(files.Path("frames")).FullName;
                Add(plus, "frames/f1.png");
                break;
            case "SOURCE":
                path = files.Path("source");
                // CopyFolder also creates the source folder, which has to be there before Add puts
                // a file in it.
                CopyFolder(Path.Combine(DemoCopy.RepositoryRoot(), "demo", "sources", "canvas"), path);
                Add(plus, "source/pipe.bin");
                break;
            case "PIPE":
                path = files.Pipe("pipe.mp4");
                break;
            case "BOOK":
                // A served folder whose catalogue is a named pipe: served as no file, not waited on.
                Directory.CreateDirectory(files.Path("book"));
                // BOOK only makes sense with a kind, since without one there would be nothing to
                // make.
                files.Make(plus!, "book/catalogue.json");
                path = files.Path("book/catalogue.json");
                break;
            case "ZERO":
                // The link has an ordinary name, so the refusal must come from what it leads to.
                path = files.LinkTo("/dev/zero", "zero.json");
                break;
            case "DIR":
                path = Directory.CreateDirectory(files.Path("folder")).FullName;
                break;
            case "HUGE":
                path = files.Mjpeg("huge.mjpeg", "5000x5000");
                break;
            case "GROW":
                // The first two frames are of an allowed size, so the video looks fine when opened
                // and the fault shows only at the third.
                path = files.Mjpeg("grow.mjpeg", "640x480", "640x480", "5000x5000");
                break;
            case "H264GROW":
                path = files.SizeChanging("grow.mkv", "h264", "640x480", "4352x4352", "640x480");
                break;
            case "VP9GROW":
                path = files.SizeChanging("grow.webm", "vp9", "640x480", "4352x4352", "640x480");
                break;
            case "OUT":
                // Only a path: nothing is created, as this is where the command would write.
                path = files.Path("out.bundle");
                break;
            // Command names, options and numbers pass through unchanged and are not recorded.
            default:
                return token;
        }
        // Recorded without the kind, because the messages say PAGES/page-7.png and not PAGES+pipe.
        names[name] = path;
        return path;
    }

    private void Add(string? kind, string name)
    {
        switch (kind)
        {
            case null:
                return;
            case "bomb":
                files.File(name, PictureBomb.Png(30000, 30000));
                return;
            case "tiny":
                // A real grey picture that decodes well, so its size is the only thing to refuse.
                using (var image = new OpenCvSharp.Mat(24, 24, OpenCvSharp.MatType.CV_8UC1, OpenCvSharp.Scalar.All(128)))
                    files.File(name, image.ImEncode(".png"));
                return;
            default:
                // The other kinds, such as pipe and zero, are passed on to HostileFiles by name.
                files.Make(kind, name);
                return;
        }
    }

    /// <summary>
    /// Folders are made only as files need them, so empty ones are left out. File.Copy does not
    /// overwrite, so a second copy to the same place throws.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Uses one fixed cache folder for all callers that name none, which keeps the runs out of the
    /// user's own cache.
    /// </summary>
    private static (int Status, string Output) Pagelife(params string[] args) =>
        Pagelife(Path.Combine(Path.GetTempPath(), "pagelife-hostile-input-cache"), args);

    private static (int Status, string Output) Pagelife(string cache, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without DISPLAY the command finds no X display, even when the tests themselves run under
        // one.
        start.Environment.Remove("DISPLAY");
        start.Environment["XDG_CACHE_HOME"] = cache;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pagelife.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are read from the start: a child that fills a pipe nobody empties would
        // block, and be taken as hanging.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            // Takes down the processes the command started as well, so that none outlives the
            // test.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"pagelife {string.Join(' ', args)} did not end within {Patience.TotalSeconds} s");
        }
        // Result waits for the rest of each stream. The errors follow the whole output, so the
        // order between the two streams is lost.
        return (process.ExitCode, output.Result + errors.Result);
    }
}
