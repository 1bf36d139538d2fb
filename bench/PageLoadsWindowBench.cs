using PageLife.App;
using PageLife.Desktop;
using PageLife.Engine;

namespace PageLife.Bench;

/// <summary>
/// Resident memory over many page loads in the real window: the demo book's pages 1 to 5 in turn (360, gallery, video,
/// url, pdf) loaded as the canvas control loads them, each until its content is there, then closed; the window runs
/// as fast as it draws. RSS after 1000 loads against RSS after 10, in one fresh process (the managed heap is printed
/// beside it). "pageloads N" sets the number of loads.
/// </summary>
internal static class PageLoadsWindowBench
{
    private static readonly int[] Pages = [1, 2, 3, 4, 5];

    public static IEnumerable<Figure> Run(BenchRun run)
    {
        var loads = run.Arguments.Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 10, 1000);
        run.Output.WriteLine($"  {ProcessFigures.Header} at 10, 100, every 250 loads; one fresh process");
        var result = ChildRun.Run(run.Output, "pageloads", loads.ToString(System.Globalization.CultureInfo.InvariantCulture));
        yield return new Figure($"RSS after {loads} page loads", "MiB", [result["lastMiB"]], "after 10", [result["tenMiB"]], Aim.Ratio(1.2));
    }

    public static void Child(string[] args)
    {
        var loads = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
        var session = new WindowSession();
        var (load, frames, waiting) = (0, 0, false);
        var (ten, last) = (0.0, 0.0);
        HashSet<SceneObject> before = [];
        var opened = 0;
        var started = session.Now;
        session.Run(new RunOptions { Scene = 3, Page = 1, Frames = long.MaxValue }, runtime =>
        {
            var scene = runtime.ActiveScene;
            var loader = scene.FindActive("_SCRIPTS")?.GetComponent<LoadAssetBundle>();
            if (loader is null || scene.BuildIndex != 3)
                return true;
            frames++;
            var page = Pages[load % Pages.Length];
            if (!waiting)
            {
                if (frames < 30)
                    return true;
                before = scene.Roots.ToHashSet();
                opened = session.Log.Texts.Count;
                loader.loadAssets(page);
                loader.Owner.GetComponent<Vuforia_OnOff>()?.Vuforia_off();
                (waiting, frames) = (true, 0);
                return true;
            }
            if (!Shown(scene, before, page, session, opened, runtime.Services.Web) && frames < 60 * 20)
                return true;
            foreach (var root in scene.Roots.Except(before).ToList())
                scene.Destroy(root);
            loader.Owner.GetComponent<Vuforia_OnOff>()?.Vuforia_on();
            (waiting, frames) = (false, 27);
            load++;
            if (load == 10)
                ten = PeakMemory.ResidentMiB();
            if (load is 10 or 100 || load % 250 == 0 || load == loads)
                Console.Out.WriteLine($"  {load,5} loads: {ProcessFigures.Now().Row()}   GC heap committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0} MiB ({(session.Now - started) / 1000:0} s)");
            if (load < loads)
                return true;
            last = PeakMemory.ResidentMiB();
            return false;
        }, frameRateLimit: 0);
        ChildRun.Report(("tenMiB", ten), ("lastMiB", last));
    }

    // The content of each type is there: the view placed, the gallery's pictures in, the video's first frame, the link
    // handed to the browser (which fails here, as no browser is started, and says so in the log).
    private static bool Shown(Scene scene, HashSet<SceneObject> before, int page, WindowSession session, int lines, WebClient web) => page switch
    {
        1 => scene.Roots.Any(r => r.Name == "360"),
        2 => scene.Roots.Except(before).Any() && web.InFlight == 0,
        3 => scene.AllObjects().Select(o => o.GetComponent<VideoPlayer>()).OfType<VideoPlayer>()
            .Any(p => p.FrameSize != default || p.Status == VideoStatus.Failed),
        _ => session.Log.Texts.Count > lines + 2,
    };
}
