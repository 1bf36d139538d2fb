using System.Diagnostics;
using PageLife.Desktop;

namespace PageLife.Bench;

/// <summary>
/// The first press in a fresh process, as a reader meets it: on the AR screen the reader presses a page's canvas and
/// the time runs from the frame that reads the tap until the first frame that shows the content (the 360 view placed,
/// the gallery viewer up) is on the screen, less the fixed waits the content has by design (the 360 view's half
/// second before its bundle is fetched). The baseline is a raw GET of the same bytes (the catalogue, and for the 360
/// view its bundle) from the same server (a process of its own, which has served each address once before the app
/// starts, as a reader's server has served others), made from the app's process; the aim allows two frames beyond it
/// (the frame that picks up each response, and the frame being drawn). The process's second press, after closing the
/// content, is printed beside it. By its written behaviour the 360 view takes three frames beyond its wait at the
/// least: the tap's, the catalogue's (the wait begins there) and the bundle's, which is requested in the frame the
/// wait ends and picked up in the next.
/// </summary>
internal static class TapBench
{
    private const double FrameMs = 1000.0 / 60;

    private static readonly (string Name, int Page, string Root, string Close, double FixedWaitMs)[] Contents =
    [
        ("360", 1, "360", "Canvas/Close", 500),
        ("gallery", 2, "GalleryViewer", "Close", 0),
    ];

    public static IEnumerable<Figure> Run(BenchRun run)
    {
        foreach (var (name, _, _, _, _) in Contents)
        {
            var (ours, raw) = (new List<double>(), new List<double>());
            for (var r = 0; r < run.Repetitions; r++)
            {
                var result = ChildRun.Run(run.Output, "tap", name);
                run.Output.WriteLine($"  {name} run {r + 1}: first tap to content {result["firstTapMs"]:0.0} ms ({result["firstFrames"]:0} frames), beyond the fixed wait {result["firstBeyondMs"]:0.0} ms; "
                    + $"raw GET {result["rawMs"]:0.0} ms; the second tap {result["tapMs"]:0.0} ms ({result["frames"]:0} frames)");
                ours.Add(result["firstBeyondMs"]);
                raw.Add(result["rawMs"]);
            }
            yield return new Figure($"first press to content, {name}, beyond the fixed waits", "ms", ours, "raw GET of the same bytes", raw,
                Aim.Excess(2 * FrameMs, "<= raw GET + 2 frames"));
        }
    }

    // The reader taps once, closes the content and taps again: the first tap, which pays for everything the process
    // does for the first time, is the figure; the second is reported beside it.
    public static void Child(string[] args)
    {
        var (name, page, root, close, fixedWait) = Contents.Single(c => c.Name == args[0]);
        // Served from a process of its own: the gallery's pictures served from within would set off collections in the
        // app's process, in the very frames measured.
        using var content = new ContentServerProcess(galleryPictures: 30);
        var session = new WindowSession();
        var step = "ar";
        var frames = 0;
        var taps = new List<(double Ms, int Frames)>();
        var tappedAt = 0.0;
        session.Run(new RunOptions { ContentUrl = content.CatalogueAddress, Scene = 3, Page = page, Frames = 60 * 60 }, runtime =>
        {
            var scene = runtime.ActiveScene;
            frames++;
            switch (step)
            {
                case "ar" when WindowSession.Target(scene, page) is { IsTracked: true } && frames > 60:
                    session.Click(runtime, WindowSession.Control(scene, page));
                    step = "press";
                    break;
                case "press":
                    // The press was read this frame; the release, which is the tap, is read by the next one.
                    tappedAt = session.Now;
                    (step, frames) = ("content", 0);
                    break;
                case "content" when WindowSession.Root(scene, root) is { } shown:
                    taps.Add((session.DrawnAt - tappedAt, frames));
                    if (taps.Count == 2)
                        return false;
                    (step, frames) = ("shown", 0);
                    break;
                case "shown" when frames > 90 && WindowSession.Root(scene, root) is { } open:
                    session.Click(runtime, open.FindDescendant(close)!.GetComponent<PageLife.Engine.Button>()!);
                    (step, frames) = ("ar", 0);
                    break;
            }
            return true;
        });
        if (taps.Count < 2)
            throw new InvalidOperationException($"The {name} content was not shown twice: {string.Join(" | ", session.Log.Texts.TakeLast(5))}");
        var raw = RawGet(content.CatalogueAddress, content.Bundle, name == "360");
        var (tap, tapFrames) = taps[1];
        ChildRun.Report(("tapMs", tap), ("beyondMs", tap - fixedWait), ("rawMs", raw), ("frames", tapFrames),
            ("firstTapMs", taps[0].Ms), ("firstBeyondMs", taps[0].Ms - fixedWait), ("firstFrames", taps[0].Frames));
    }

    // The same bytes over a warm connection, the way the app's own client has one by the time the reader taps.
    private static double RawGet(string catalogue, string bundle, bool withBundle)
    {
        using var http = new HttpClient();
        Fetch(http, catalogue, bundle, withBundle);
        var clock = Stopwatch.StartNew();
        Fetch(http, catalogue, bundle, withBundle);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static void Fetch(HttpClient http, string catalogue, string bundle, bool withBundle)
    {
        http.GetByteArrayAsync(catalogue).GetAwaiter().GetResult();
        if (withBundle)
            http.GetByteArrayAsync(bundle).GetAwaiter().GetResult();
    }
}
