using System.Numerics;
using PageLife.App;
using PageLife.Desktop;
using PageLife.Engine;

namespace PageLife.Bench;

/// <summary>
/// The gallery in the real window at 60 frames a second: the reader presses page 2's canvas on the AR screen, a
/// 30-picture gallery of 1920x1080 PNG and JPEG loads while the reader slides next and previous every 1.2 s, then the
/// same scene runs idle (everything loaded) with the same slides. Frame intervals of both phases, gen-2 collections,
/// and resident memory with the gallery open against the app at start (the AR screen ready, nothing opened). The
/// pictures come from a server in a process of its own, so its buffers do not count as the app's garbage.
/// </summary>
internal static class GalleryWindowBench
{
    private const int Pictures = 30;
    private const int IdleFrames = 360;
    private const int SlideEvery = 72;

    public static IEnumerable<Figure> Run(BenchRun run)
    {
        run.Output.WriteLine($"  {Pictures} pictures of 1920x1080, PNG and JPEG in turn; window 540x960; {Reps(run)} repetitions, each a fresh process");
        var (loadP99, idleP99, start, peak) = (new List<double>(), new List<double>(), new List<double>(), new List<double>());
        for (var r = 0; r < Reps(run); r++)
        {
            var result = ChildRun.Run(run.Output, "gallery");
            loadP99.Add(result["loadingP99"]);
            idleP99.Add(result["idleP99"]);
            start.Add(result["startMiB"]);
            peak.Add(result["peakMiB"]);
        }
        yield return new Figure("gallery frame p99 while 30 pictures load", "ms", loadP99, "same scene idle", idleP99, Aim.Ratio(1.3));
        yield return new Figure("peak memory while that gallery loads", "MiB", peak, "app at start (AR screen, before the press)", start, Aim.Ratio(1.3));
    }

    public static void Child(string[] _)
    {
        using var content = new ContentServerProcess(Pictures);
        var result = Once(content.CatalogueAddress);
        Console.Out.WriteLine($"  loading {result.Loading.Count} frames p50 {result.Loading.Percentile(50):0.0} p99 {result.Loading.Percentile(99):0.0} max {result.Loading.Max:0.0} ms; "
            + $"idle p50 {result.Idle.Percentile(50):0.0} p99 {result.Idle.Percentile(99):0.0} max {result.Idle.Max:0.0} ms; "
            + $"all shown {result.LoadedAfter:0.00} s after the press; gen-2 collections while loading {result.Gen2}; "
            + $"RSS {result.StartMiB:0} -> peak {result.PeakMiB:0} while loading -> {result.OpenMiB:0} MiB open (managed heap {result.StartHeapMiB:0} -> {result.OpenHeapMiB:0} MiB)");
        Console.Out.WriteLine("  long loading frames: " + result.Loading.Long(20));
        ChildRun.Report(("loadingP99", result.Loading.Percentile(99)), ("idleP99", result.Idle.Percentile(99)),
            ("loadingMax", result.Loading.Max), ("startMiB", result.StartMiB), ("openMiB", result.OpenMiB), ("peakMiB", result.PeakMiB));
    }

    // A window session is long; more than three adds little to the spread.
    private static int Reps(BenchRun run) => Math.Min(run.Repetitions, 3);

    private sealed record Result(FrameTimes Loading, FrameTimes Idle, double LoadedAfter, int Gen2, double StartMiB, double OpenMiB,
        double StartHeapMiB, double OpenHeapMiB, double PeakMiB);

    private static double HeapMiB() => GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0;

    private static Result Once(string catalogue)
    {
        var session = new WindowSession();
        var loading = new FrameTimes("loading");
        var idle = new FrameTimes("idle");
        var step = "ar";
        var frames = 0;
        var (startMiB, openMiB, peakMiB, pressedAt, loadedAfter, gen2) = (0.0, 0.0, 0.0, 0.0, -1.0, 0);
        var (startHeap, openHeap) = (0.0, 0.0);
        var gen2Before = 0;
        var forward = true;
        var pressPoint = Vector2.Zero;
        session.Run(new RunOptions { ContentUrl = catalogue, Scene = 3, Page = 2, Frames = 60 * 120 }, runtime =>
        {
            var scene = runtime.ActiveScene;
            frames++;
            switch (step)
            {
                // The bench's own readings and the click point are taken a frame before the press, so that the first
                // use of their code is not counted in the frames the reader sees.
                case "ar" when WindowSession.Target(scene, 2) is { IsTracked: true } && frames > 90:
                    startMiB = PeakMemory.ResidentMiB();
                    PeakMemory.RestartPeak();
                    startHeap = HeapMiB();
                    gen2Before = GC.CollectionCount(2);
                    pressPoint = ControlPoint.Of(WindowSession.Control(scene, 2), runtime.Services.Screen)!.Value;
                    step = "press";
                    break;
                case "press":
                    session.Click(pressPoint);
                    pressedAt = session.Now;
                    (step, frames) = ("loading", 0);
                    break;
                case "loading":
                    loading.Add(session.LastInterval);
                    var gallery = WindowSession.Root(scene, "GalleryViewer")?.GetComponentInChildren<Image_Gallery>();
                    Slide(session, runtime, scene, frames, ref forward);
                    if (loadedAfter < 0 && gallery is { images.Count: Pictures } && gallery.images.All(o => !o.GetChild(0).ActiveSelf))
                    {
                        loadedAfter = (session.Now - pressedAt) / 1000;
                        peakMiB = PeakMemory.PeakMiB();
                        gen2 = GC.CollectionCount(2) - gen2Before;
                        (step, frames) = ("idle", 0);
                    }
                    break;
                case "idle":
                    idle.Add(session.LastInterval);
                    Slide(session, runtime, scene, frames, ref forward);
                    if (frames >= Math.Max(IdleFrames, loading.Count))
                    {
                        openMiB = PeakMemory.ResidentMiB();
                        openHeap = HeapMiB();
                        return false;
                    }
                    break;
            }
            return true;
        });
        if (step != "idle")
            throw new InvalidOperationException($"The gallery bench stopped at step {step}: {string.Join(" | ", session.Log.Texts.TakeLast(5))}");
        return new Result(loading, idle, loadedAfter, gen2, startMiB, openMiB, startHeap, openHeap, peakMiB);
    }

    private static void Slide(WindowSession session, Runtime runtime, Scene scene, int frame, ref bool forward)
    {
        if (frame % SlideEvery != SlideEvery / 2 || WindowSession.Root(scene, "GalleryViewer") is not { } viewer)
            return;
        var button = viewer.FindChild(forward ? "Next" : "Prev");
        if (button is { ActiveInHierarchy: true } && button.GetComponent<Button>() is { } control)
            session.Click(runtime, control);
        forward = !forward;
    }
}
