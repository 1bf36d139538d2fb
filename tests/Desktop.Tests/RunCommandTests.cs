/*
 * Starts pagelife.dll through dotnet as a child process and judges it by its exit status, its two
 * output streams and the files it leaves. Pagelife and PagelifeWithCache skip the test where no
 * window can open, then call Start with the display; the tests of a usage error and of a missing
 * display call Start directly, with the display variables removed. Start returns only after the
 * process has ended, so its files can be read at once.
 */
using System.Diagnostics;
using PageLife.Engine;

namespace PageLife.Desktop.Tests;

/// <summary>`pagelife run` as a user starts it, in a process of its own under the test's virtual display.</summary>
[Collection("Window")]
public sealed class RunCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-run-").FullName;

    [Fact]
    public void Run_with_a_screenshot_writes_a_png_of_the_window_and_quits()
    {
        var path = Path.Combine(folder, "shot.png");
        // No frame count is given, so the run must end by itself once the screenshot is written;
        // otherwise Start's time limit fails the test.
        var (status, output, errors) = Pagelife("run", "--screenshot", path, "--after", "0.5");

        Assert.True(status == 0, $"exit status {status}: {errors}");
        Assert.Contains($"INFO Screenshot written to {path}.", output);
        var shot = Picture.Load(path);
        // With no --size the window is 540 by 960.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // Four bytes make a pixel, and the fourth is dropped. An empty window would give a single
        // colour.
        Assert.True(shot.Pixels.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() > 20, "the screenshot looks blank");
    }

    [Fact]
    public void Run_stops_after_the_frames_asked_for_and_takes_the_window_size()
    {
        var path = Path.Combine(folder, "wide.png");
        var (status, _, errors) = Pagelife("run", "--size", "800x450", "--screenshot", path, "--after", "0");
        Assert.True(status == 0, $"exit status {status}: {errors}");
        var shot = Picture.Load(path);
        Assert.Equal((800, 450), (shot.Width, shot.Height));
        Assert.Equal(0, Pagelife("run", "--frames", "3").Status);
    }

    /// <summary>
    /// The camera flag says whether the run lasts long enough to start the camera. False only
    /// leaves the camera's line and file unchecked; it does not forbid them.
    /// </summary>
    [Theory]
    [InlineData(AppSceneList.Gate, 1, false)]
    [InlineData(AppSceneList.Gate, 2, true)]
    [InlineData(AppSceneList.ArScreen, 1, true)]
    public void A_run_of_a_few_frames_ends_by_itself_with_its_lines_and_no_half_written_cache_file(int scene, int frames, bool camera)
    {
        // An empty cache: a run that starts the camera (on the AR screen at once, otherwise after its first frame)
        // builds the camera's page index and writes it there while the run is ending.
        var cache = Path.Combine(folder, "cache");
        var (status, output, errors) = PagelifeWithCache(cache, "run", "--scene", $"{scene}", "--frames", $"{frames}", "--log-level", "debug");

        Assert.True(status == 0, $"exit status {status}: {errors}");
        // Nothing of the app's own went wrong on the way out (the GL may have lines of its own).
        Assert.DoesNotContain(errors.Split('\n'), l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("WARN", StringComparison.Ordinal)
                                                         || l.StartsWith("pagelife", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        Assert.Contains("INFO Serving the demo book from ", output);
        Assert.Contains("INFO Content: http://127.0.0.1:", output);
        Assert.Contains("DEBUG The window's first frame is on screen.", output);
        Assert.Contains($"DEBUG Scene \"{(scene == AppSceneList.Gate ? "Gate" : "Ar")}\" is on screen.", output);
        // The app's own cache (the GL's shader cache beside it is the GL's).
        var ours = Path.Combine(cache, "pagelife");
        // A run that never wrote to its cache may leave no folder, and GetFiles would throw on
        // that.
        var written = Directory.Exists(ours) ? Directory.GetFiles(ours, "*", SearchOption.AllDirectories) : [];
        // A .tmp file left here would mean that the process ended in the middle of a write.
        Assert.DoesNotContain(written, f => f.EndsWith(".tmp", StringComparison.Ordinal));
        if (camera)
        {
            Assert.Contains("INFO Camera: the virtual camera, recognising 6 page images of ", output);
            Assert.Contains(written, f => f.EndsWith(".features", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_usage_error_exits_with_status_2_and_says_what_is_wrong()
    {
        // A usage error is told before the display is looked for, so this needs none.
        var (status, _, errors) = Start(withDisplay: false, "run", "--size", "huge");
        // Status 2 is for a wrong command line; a window that cannot open gives 1, as the test
        // without a display expects.
        Assert.Equal(2, status);
        Assert.Contains("pagelife run: --size needs WIDTHxHEIGHT", errors);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Run_without_a_display_says_so_and_exits_with_status_1()
    {
        var (status, _, errors) = Start(withDisplay: false, "run");
        Assert.Equal(1, status);
        Assert.Contains("the window cannot open: there is no display", errors);
    }

    /// <summary>
    /// The display is looked for before the process starts, so a machine without one skips the test
    /// instead of failing it.
    /// </summary>
    private static (int Status, string Output, string Errors) Pagelife(params string[] args)
    {
        NeedsDisplay.OrSkip();
        return Start(withDisplay: true, args);
    }

    private static (int Status, string Output, string Errors) PagelifeWithCache(string cache, params string[] args)
    {
        NeedsDisplay.OrSkip();
        return Start(withDisplay: true, args, cache);
    }

    /// <summary>
    /// A null cache leaves the child with the cache setting it inherits.
    /// </summary>
    private static (int Status, string Output, string Errors) Start(bool withDisplay, params string[] args) => Start(withDisplay, args, null);

    /// <summary>
    /// Runs the command to its end and returns its status and all it wrote.
    /// </summary>
    private static (int Status, string Output, string Errors) Start(bool withDisplay, string[] args, string? cache)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (cache is not null)
            start.Environment["XDG_CACHE_HOME"] = cache;
        // Both variables go, since either could lead to a display; this makes the case work on a
        // desktop machine too.
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pagelife.dll"));
        // ArgumentList passes each argument whole, so paths with spaces need no quoting.
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. Read only after the wait, a full pipe
        // would block the child, and it would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The whole tree is killed so that no child outlives the failed test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"pagelife {string.Join(' ', args)} did not end within a minute.");
        }
        // WaitForExit with a time limit waits for the process alone; Result then waits for the
        // rest of each stream.
        return (process.ExitCode, output.Result, errors.Result);
    }
}
