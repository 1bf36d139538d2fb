using System.Diagnostics;
using PageLife.App;
using PageLife.Desktop;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Bench;

/// <summary>
/// The video viewer in the real window at 60 frames a second, as a reader watches a 720p30 H.264 clip served from a
/// loopback server: the time from the viewer's creation (the page load's dispatch) to its first frame on screen, and
/// the CPU a second of playing as a system monitor shows it (the whole process, every thread of it, the software
/// renderer's included, with its ffmpeg children), against ffmpeg decoding the same link at its own pace to nothing
/// (<c>ffmpeg -re -i clip -f null -</c>) in the same repetition. The software renderer's share (Mesa's llvmpipe under
/// Xvfb, what a GPU would take over), the frames drawn a second and the same viewer paused are printed beside it.
/// </summary>
internal static class VideoPlaybackBench
{
    private const double Length = 10;
    private const double Settle = 1;
    private const double Window = 4;

    public static IEnumerable<Figure> Run(BenchRun run)
    {
        var output = run.Output;
        using var server = new LoopbackServer();
        server.Map("/clip.mp4", Reply.Bytes(BenchVideo.Make(1280, 720, 30, Length), "video/mp4"));
        var link = server.Url("/clip.mp4");
        var rig = new PlaybackRig(link, run.Repetitions + 1);
        rig.Run();
        var reps = rig.Reps.Skip(1).ToList();
        output.WriteLine($"  clip 1280x720 at 30 fps, {Length:0} s; {reps.Count} repetitions after a warm-up; frames decoded at {rig.FrameSize.Width}x{rig.FrameSize.Height}; " +
                         $"{rig.ArraysMade} frame arrays made in the last repetition for {rig.FramesShown} frames shown");
        foreach (var r in reps)
            output.WriteLine($"    first frame {r.FirstFrame:0} ms (ffmpeg alone {r.BaselineFirstFrame:0} ms); CPU/s playing {r.AppCpu + r.ChildCpu:0} ms: the process {r.AppCpu:0} " +
                             $"(of which the software renderer {r.Threads["renderer"]:0}, main thread {r.Threads["main"]:0}, video threads {r.Threads["video"]:0}) + ffmpeg {r.ChildCpu:0}; " +
                             $"paused: the process {r.PausedCpu:0}; ffmpeg -re -f null {r.BaselineCpu:0} ms; frames drawn a second playing {r.DrawnPerSecond:0.0}");
        // Where the colour conversion runs: ffmpeg's cost for the YUV planes the player asks for (the renderer converts
        // them), against RGBA converted by ffmpeg (unpaced, the whole clip, median of the repetitions).
        var (w, h) = rig.FrameSize;
        var rgba = Enumerable.Range(0, run.Repetitions).Select(_ => Baselines.ScaledDecodeCpu(link, w, h, "rgba") / Length).ToArray();
        var yuv = Enumerable.Range(0, run.Repetitions).Select(_ => Baselines.ScaledDecodeCpu(link, w, h, "yuv420p") / Length).ToArray();
        output.WriteLine($"  ffmpeg CPU/s decoding and scaling to {w}x{h}: RGBA {Samples.Spread(rgba, "0")} ms, YUV 4:2:0 {Samples.Spread(yuv, "0")} ms " +
                         $"(pipe {w * h * 4 * 30 / 1e6:0.0} vs {w * h * 3 / 2 * 30 / 1e6:0.0} MB/s)");
        return
        [
            new Figure("CPU a second, a 720p30 H.264 video playing (whole process)", "ms", reps.Select(r => r.AppCpu + r.ChildCpu).ToArray(),
                "ffmpeg -re -i clip -f null -", reps.Select(r => r.BaselineCpu).ToArray(), Aim.Ratio(3)),
            // What a user with a GPU pays: the same, less the software renderer's threads (the aim met before the
            // renderer was counted).
            new Figure("CPU a second, the same, less the software renderer (a GPU's share)", "ms", reps.Select(r => r.AppCpu + r.ChildCpu - r.Threads["renderer"]).ToArray(),
                "ffmpeg -re -i clip -f null -", reps.Select(r => r.BaselineCpu).ToArray(), Aim.Ratio(1.3)),
            new Figure("viewer created to first video frame on screen, loopback", "ms", reps.Select(r => r.FirstFrame).ToArray(),
                "ffmpeg alone to its first frame", reps.Select(r => r.BaselineFirstFrame).ToArray(), Aim.Ratio(1.3)),
        ];
    }

    /// <summary>One repetition's figures, in milliseconds.</summary>
    internal sealed record Rep(double FirstFrame, double AppCpu, double ChildCpu, double BaselineFirstFrame, double BaselineCpu, Dictionary<string, double> Threads, double PausedCpu, double DrawnPerSecond);

    // Steps one window through the repetitions: open the viewer, wait for its first frame, measure playing, measure
    // paused, close it, then run the ffmpeg baselines (the window holds still while they run).
    private sealed class PlaybackRig(string link, int repetitions)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private Func<Runtime, bool> step = _ => true;
        private double drawnAt;
        private AppWindow? window;

        public List<Rep> Reps { get; } = [];

        public (int Width, int Height) FrameSize { get; private set; }

        public long ArraysMade { get; private set; }

        public long FramesShown { get; private set; }

        public void Run()
        {
            var log = new RecordingLog();
            var options = new RunOptions();
            var screen = new DesktopScreen(options.Width, options.Height, log);
            using var web = new WebClient();
            using var video = new FfmpegVideoBackend();
            var services = new AppServices { Log = log, Screen = screen, Web = web }.With<IVideoBackend>(video);
            var scenes = new SceneList([new CodeSceneSource("video bench", _ => { })]);
            step = Open;
            window = new AppWindow(options, services, screen)
            {
                // The frame is on the screen; the window's wait for the end of its 1/60 s follows.
                AfterFrame = runtime =>
                {
                    drawnAt = Now;
                    if (!step(runtime))
                        runtime.Services.App.Quit();
                },
            };
            window.Run(scenes, 0);
        }

        private double Now => clock.Elapsed.TotalMilliseconds;

        private bool Open(Runtime runtime)
        {
            var template = TemplateReader.ReadFile("Templates/VideoViewer.template.json", ComponentRegistry.CreateDefault(), AppContext.BaseDirectory);
            var viewer = runtime.ActiveScene.Instantiate(template);
            var player = viewer.GetComponentInChildren<VideoPlayer>()!;
            player.Link = link;
            var opened = Now;
            step = r =>
            {
                if (player.Status == VideoStatus.Failed)
                    throw new InvalidOperationException($"The bench video failed: {player.Error}");
                if (player.FrameSize == default)
                    return true;
                FrameSize = player.FrameSize;
                Watch(runtime, viewer, player, drawnAt - opened);
                return true;
            };
            return true;
        }

        private void Watch(Runtime runtime, SceneObject viewer, VideoPlayer player, double firstFrame)
        {
            var shownAt = Now;
            var frames = 0L;
            Sprite? last = null;
            (double Self, double Children) playStart = default, pauseStart = default;
            double appPlaying = 0, childPlaying = 0, drawnPerSecond = 0;
            long drawnAtStart = 0;
            Dictionary<string, (string Kind, double Ms)> threadsAt = [];
            Dictionary<string, double> threadsPlaying = [];
            step = r =>
            {
                var image = player.Owner.GetComponent<Image>()!.Sprite;
                if (!ReferenceEquals(image, last))
                    (frames, last) = (frames + 1, image);
                var t = (Now - shownAt) / 1000;
                if (t < Settle)
                    return true;
                if (playStart == default)
                {
                    playStart = Cpu();
                    threadsAt = ThreadCpu.Read();
                    drawnAtStart = window!.FramesDrawn;
                }
                else if (t < Settle + Window)
                    return true;
                else if (pauseStart == default)
                {
                    var end = Cpu();
                    threadsPlaying = ThreadCpu.PerSecond(threadsAt, ThreadCpu.Read(), Window);
                    (appPlaying, childPlaying) = (end.Self - playStart.Self, end.Children - playStart.Children);
                    drawnPerSecond = (window!.FramesDrawn - drawnAtStart) / Window;
                    player.Pause();
                    pauseStart = (-1, -1);
                }
                else if (pauseStart == (-1, -1) && t >= Settle + Window + 0.5)
                {
                    pauseStart = Cpu();
                    threadsAt = ThreadCpu.Read();
                }
                else if (pauseStart != (-1, -1) && t >= Settle + 2 * Window + 0.5)
                {
                    var appPaused = Cpu().Self - pauseStart.Self;
                    FramesShown = frames;
                    ArraysMade = ArraysOf(player);
                    runtime.ActiveScene.Destroy(viewer);
                    var (baselineFirst, baselineCpu) = (Baselines.FirstFrame(link, 1280, 720), Baselines.PacedDecodeCpu(link, Window));
                    Reps.Add(new Rep(firstFrame, appPlaying / Window, childPlaying / Window, baselineFirst, baselineCpu, threadsPlaying, appPaused / Window, drawnPerSecond));
                    if (Reps.Count >= repetitions)
                        return false;
                    step = Open;
                }
                return true;
            };
        }

        private static long ArraysOf(VideoPlayer player) =>
            player.GetType().GetField("session", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(player) is FfmpegVideoSession s
                ? FramesMade(s) : -1;

        // The pool's count where the session has one (older builds made an array per frame and kept no count).
        private static long FramesMade(FfmpegVideoSession session) =>
            session.GetType().GetProperty("Frames", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(session) is { } pool &&
            pool.GetType().GetProperty("Made")?.GetValue(pool) is long made ? made : -1;

        // This process's CPU and that of its live children (read from /proc, as they have not ended), in milliseconds.
        private static (double Self, double Children) Cpu()
        {
            var self = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
            var children = ChildProcesses.Started.Sum(ProcCpu.OfProcess);
            return (self, children);
        }
    }
}
