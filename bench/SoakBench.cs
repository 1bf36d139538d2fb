using System.Diagnostics;
using PageLife.App;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Bench;

/// <summary>
/// A soak: page loads of every type in turn (360, gallery, video, url, pdf) in one process, on the AR screen without a
/// window, against the demo book served on loopback, with the real web client and the ffmpeg video backend. Each load
/// runs until its content is there (the view placed, the pictures in, the first video frame, the link handed over),
/// then its content is closed. A round loads every type once; the process's figures are printed after 10, 100 and
/// 1,000 rounds, that is 1,000 loads of every type (a number on the command line sets the rounds).
/// </summary>
internal static class SoakBench
{
    private const float Step = HeadlessApp.Step;
    private static readonly int[] Pages = [1, 2, 3, 4, 5];
    private static readonly int[] Marks = [10, 100, 1000, 10_000];
    private static readonly TimeSpan LoadLimit = TimeSpan.FromSeconds(20);

    public static void Run(string[] args, TextWriter output)
    {
        var rounds = args.Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0, 1000);
        using var app = new HeadlessApp(line => output.WriteLine("  " + line));
        var (runtime, web, loader, links) = (app.Runtime, app.Web, app.Loader, app.Links);
        output.WriteLine($"Soak: {rounds} rounds of page loads of pages {string.Join(", ", Pages)} (360, gallery, video, url, pdf), one process, ffmpeg video");
        output.WriteLine($"  {"loads",6}  {ProcessFigures.Header}   {"failed",6}  {"seconds",7}");
        output.WriteLine($"  {0,6}  {ProcessFigures.Now().Row()}   {0,6}  {0,7:0.0}");
        var clock = Stopwatch.StartNew();
        var failed = 0;
        for (var round = 1; round <= rounds; round++)
        {
            foreach (var page in Pages)
                if (!LoadAndClose(runtime, web, loader, links, page))
                    failed++;
            if (Marks.Contains(round) || round == rounds)
                output.WriteLine($"  {round,6}  {ProcessFigures.Now().Row()}   {failed,6}  {clock.Elapsed.TotalSeconds,7:0.0}");
        }
        output.WriteLine("  (loads: of every type; failed: loads whose content did not arrive within 20 s)");
    }

    // One page load to the moment its content is there, then everything it placed is taken away again.
    private static bool LoadAndClose(Runtime runtime, WebClient web, LoadAssetBundle loader, RecordingLinkOpener links, int page)
    {
        var scene = runtime.ActiveScene;
        var before = scene.Roots.ToHashSet();
        var opened = links.Opened.Count;
        loader.loadAssets(page);
        var clock = Stopwatch.StartNew();
        var shown = false;
        while (clock.Elapsed < LoadLimit && !shown)
        {
            runtime.Tick(Step, InputState.None);
            shown = page switch
            {
                1 => scene.Roots.Any(r => r.Name == "360"),
                2 => scene.Roots.Except(before).Any() && web.InFlight == 0,
                3 => Players(scene).Any(p => p.FrameSize != default || p.Status == VideoStatus.Failed),
                _ => links.Opened.Count > opened,
            };
            if (web.InFlight > 0 || page == 3)
                Thread.Sleep(1);
        }
        foreach (var root in scene.Roots.Except(before).ToList())
            scene.Destroy(root);
        loader.Owner.GetComponent<Vuforia_OnOff>()?.Vuforia_on();
        for (var i = 0; i < 3; i++)
            runtime.Tick(Step, InputState.None);
        return shown;
    }

    private static IEnumerable<VideoPlayer> Players(Scene scene) =>
        scene.AllObjects().Select(o => o.GetComponent<VideoPlayer>()).OfType<VideoPlayer>();
}
