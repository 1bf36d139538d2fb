/*
 * Drives the gallery scene by calling runtime.Tick itself and pacing the frames with WaitUntil.
 * Run maps the pictures on one loopback server and calls Phase three times: a warm-up whose
 * results are dropped, the loading phase, then the idle one. Each Phase builds its own web client,
 * runtime and viewer, and returns two series: the work inside Tick, and the interval from one
 * frame's start to the next. Run prints both, with the collector's pauses and the ratio of the p99
 * intervals.
 */
using System.Diagnostics;
using PageLife.App;
using PageLife.Engine;
using PageLife.TestSupport;
using SkiaSharp;

namespace PageLife.Bench;

/// <summary>
/// Frame times of the gallery viewer, run at 60 frames a second the way the host runs it, while thirty 1920x1080
/// images download from a loopback server and decode, against the same scene once they are all in. In both phases the
/// user slides to the next or previous image every 1.2 s.
/// </summary>
internal static class GalleryBench
{
    private const int ImageCount = 30;
    private const int Frames = 360;
    private const float Step = 1f / 60f;

    public static void Run(TextWriter output)
    {
        output.WriteLine($"Gallery: {ImageCount} images of 1920x1080 JPEG, {Frames} frames a phase at 60 Hz, slides every 1.2 s");
        // Three different pictures serve all thirty addresses in turn, so only three have to be
        // encoded.
        var jpegs = Enumerable.Range(0, 3).Select(i => BenchContent.Encode(i, SKEncodedImageFormat.Jpeg)).ToArray();
        output.WriteLine($"  image sizes: {string.Join(", ", jpegs.Select(j => $"{j.Length / 1024} KiB"))}");
        using var server = new LoopbackServer();
        var addresses = new List<string>();
        for (var i = 0; i < ImageCount; i++)
        {
            server.Map($"/img{i}.jpg", Reply.Bytes(jpegs[i % jpegs.Length], "image/jpeg"));
            addresses.Add(server.Url($"/img{i}.jpg"));
        }

        // A full loading phase, so that compiling the download, decode and scene code is not
        // charged to the loading phase that counts.
        Phase(addresses, measureLoading: true, "warm-up (not counted)");
        var (loadWork, loadInterval, loadGc, loadedAfter) = Phase(addresses, measureLoading: true, "loading");
        var (idleWork, idleInterval, idleGc, _) = Phase(addresses, measureLoading: false, "idle");

        output.WriteLine($"  all {ImageCount} images shown {loadedAfter:0.00} s after the build");
        output.WriteLine("  " + FrameTimes.Header + "   (milliseconds)");
        foreach (var series in new[] { loadInterval, idleInterval, loadWork, idleWork })
            output.WriteLine("  " + series.Row());
        output.WriteLine($"  GC pauses: loading {loadGc.Pause.TotalMilliseconds:0.0} ms in {loadGc.Gen2} gen2 collections; idle {idleGc.Pause.TotalMilliseconds:0.0} ms in {idleGc.Gen2}");
        // An idle p99 of zero would divide by zero, so the ratio is then given as 0.
        var ratio = idleInterval.Percentile(99) > 0 ? loadInterval.Percentile(99) / idleInterval.Percentile(99) : 0;
        output.WriteLine($"  frame interval p99 loading / idle: {ratio:0.00} (target at most 1.5); longest frame while loading: {loadInterval.Max:0.0} ms (target at most 50)");
        output.WriteLine();
    }

    private static (FrameTimes Work, FrameTimes Interval, (TimeSpan Pause, int Gen2) Gc, double LoadedAfter) Phase(
        List<string> addresses, bool measureLoading, string name)
    {
        using var web = new WebClient();
        var services = new AppServices { Log = new RecordingLog(), Screen = new FixedScreen(1280, 1024), Web = web };
        var runtime = new Runtime(services);
        runtime.LoadScene(_ => { });
        var template = TemplateReader.ReadFile("Templates/GalleryViewer.template.json", ComponentRegistry.CreateDefault(), AppContext.BaseDirectory);
        var viewer = runtime.ActiveScene.Instantiate(template);
        var gallery = viewer.GetComponentInChildren<Image_Gallery>()!;
        gallery.build_gallery_LIST(addresses);
        // An image counts as loaded once its first child is inactive.
        bool Loaded() => gallery.images.All(o => !o.GetChild(0).ActiveSelf);
        // The idle phase lets the images come in before its clocks start, ticking for at most 60
        // s, so these frames enter neither series.
        if (!measureLoading)
        {
            var wait = Stopwatch.StartNew();
            while (!Loaded() && wait.Elapsed.TotalSeconds < 60)
            {
                runtime.Tick(Step, InputState.None);
                Thread.Sleep(5);
            }
        }

        var work = new FrameTimes($"{name}: main-thread work");
        var interval = new FrameTimes($"{name}: frame interval");
        // Both counters run for the life of the process, so a phase's share is the difference
        // between its end and this point.
        var pauseBefore = GC.GetTotalPauseDuration();
        var gen2Before = GC.CollectionCount(2);
        var clock = Stopwatch.StartNew();
        // One frame in stopwatch ticks, whose length depends on the machine: at a frequency of
        // 1,000,000,000 it is about 16.67 million.
        var period = TimeSpan.FromSeconds(Step).Ticks * (double)Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        var next = clock.ElapsedTicks + (long)period;
        var last = clock.ElapsedTicks;
        double loadedAfter = -1;
        var forward = true;
        // Runs 360 frames, six seconds. A loading phase goes on past that while images are
        // missing, up to 3600 frames; loadedAfter stays -1 if they never all arrive.
        for (var frame = 0; frame < Frames || (measureLoading && loadedAfter < 0 && frame < Frames * 10); frame++)
        {
            // Slides at frames 36, 108, 180 and so on, 72 frames or 1.2 s apart, turning back each
            // time so that the gallery moves between two neighbouring images.
            if (frame % 72 == 36)
            {
                if (forward) gallery.next_image(); else gallery.prev_image();
                forward = !forward;
            }
            var start = clock.ElapsedTicks;
            runtime.Tick(Step, InputState.None);
            var end = clock.ElapsedTicks;
            work.Add((end - start) * 1000.0 / Stopwatch.Frequency);
            // The first frame has no earlier start to measure from, so this series is one shorter
            // than the work series.
            if (frame > 0)
                interval.Add((start - last) * 1000.0 / Stopwatch.Frequency);
            last = start;
            // Checked after the tick's end is read, so the check counts in the interval but not in
            // the work.
            if (loadedAfter < 0 && Loaded())
                loadedAfter = clock.Elapsed.TotalSeconds;
            WaitUntil(clock, next);
            // The deadline moves on from the previous deadline and not from now, so after a late
            // frame the next ones start at once until the schedule is caught up.
            next += (long)period;
        }
        var gc = (GC.GetTotalPauseDuration() - pauseBefore, GC.CollectionCount(2) - gen2Before);
        // The viewer goes while the web client is still open, as that is disposed only on return;
        // this last tick is in neither series.
        runtime.ActiveScene.Destroy(viewer);
        runtime.Tick(Step, InputState.None);
        return (work, interval, gc, loadedAfter);
    }

    // Sleeps most of the wait and spins the rest, so frames start on time to a few microseconds.
    private static void WaitUntil(Stopwatch clock, long deadline)
    {
        while (true)
        {
            // Milliseconds left. A sleep of 1 ms can overrun, so the last 2 ms are spun away; a
            // deadline already past returns at once.
            var left = (deadline - clock.ElapsedTicks) * 1000.0 / Stopwatch.Frequency;
            if (left <= 0)
                return;
            if (left > 2)
                Thread.Sleep(1);
            else
                Thread.SpinWait(50);
        }
    }
}
