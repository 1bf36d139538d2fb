/*
 * Measures start-up in child processes, since a process can start cold only once. Run is the
 * parent's side: it starts an app child and an empty-window child in turn and collects the figures
 * they print. App and Empty are the children's sides; each shows its window, takes its times with
 * SinceStart and hands them to ChildRun.Report. The names given to Report must match the keys Run
 * reads.
 */
using System.Diagnostics;
using PageLife.Desktop;
using PageLife.Engine;
using PageLife.TestSupport;
using Raylib_cs;

namespace PageLife.Bench;

/// <summary>
/// Cold start: from the start of a fresh process to the first frame on screen, of the app as <c>pagelife run</c> starts
/// it (the demo book served in-process) against an empty 540x960 Raylib-cs window. The time to the first frame of the
/// app's first scene (the connectivity gate drawn) is printed beside it.
/// </summary>
internal static class ColdStartBench
{
    public static IEnumerable<Figure> Run(BenchRun run)
    {
        var (app, empty) = (new List<double>(), new List<double>());
        // An uncounted child, its output and figures dropped, so that the first counted pair can
        // find files the system has already cached.
        ChildRun.Run(TextWriter.Null, "coldstart-empty");
        for (var r = 0; r < run.Repetitions; r++)
        {
            var ours = ChildRun.Run(run.Output, "coldstart-app");
            var baseline = ChildRun.Run(run.Output, "coldstart-empty");
            run.Output.WriteLine($"  run {r + 1}: first frame {ours["firstFrameMs"]:0} ms, gate drawn {ours["gateMs"]:0} ms; empty window {baseline["firstFrameMs"]:0} ms");
            app.Add(ours["firstFrameMs"]);
            empty.Add(baseline["firstFrameMs"]);
        }
        yield return new Figure("cold start to first frame", "ms", app, "empty Raylib-cs window", empty, Aim.Ratio(1.5));
    }

    public static void App(string[] args)
    {
        NativeHeap.ReturnLargeBlocks();
        var log = new RecordingLog();
        var options = new RunOptions { Frames = 1 };
        var screen = new DesktopScreen(options.Width, options.Height, log);
        using var web = new WebClient();
        using var video = new FfmpegVideoBackend(sound: false);
        var services = new AppServices
        {
            Log = log,
            Screen = screen,
            Links = new DesktopLinkOpener(log, new XdgOpenLauncher(log)),
            App = new AppControl(),
            Web = web,
        }.With<IVideoBackend>(video);
        // NaN stands for "not reached yet". The AfterFrame handler writes the gate's time only
        // while it is NaN, so later frames cannot overwrite the first.
        var firstFrame = double.NaN;
        var gate = double.NaN;
        // Shutdown runs even when the window throws. The report below is then skipped, and the
        // parent fails for want of a result line instead of recording a wrong time.
        try
        {
            AppBootstrap.Validate(options);
            new AppWindow(options, services, screen)
            {
                FirstFrameShown = () => firstFrame = SinceStart(),
                AfterFrame = _ => gate = double.IsNaN(gate) ? SinceStart() : gate,
            }.Run(() => CodeWarmUp.After(AppBootstrap.Create(options, services)));
        }
        finally
        {
            AppBootstrap.Shutdown(services);
        }
        ChildRun.Report(("firstFrameMs", firstFrame), ("gateMs", gate));
    }

    public static void Empty(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(RunOptions.DefaultWidth, RunOptions.DefaultHeight, "PageLife");
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.White);
        Raylib.EndDrawing();
        // Read after EndDrawing, which presents the frame, and before CloseWindow, so that closing
        // is not counted.
        var firstFrame = SinceStart();
        Raylib.CloseWindow();
        ChildRun.Report(("firstFrameMs", firstFrame));
    }

    /// <summary>
    /// Counts from the moment the system started the process, so loading the .NET runtime is
    /// included, which a stopwatch started in this code would miss. Both times are local.
    /// </summary>
    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
