namespace PageLife.Bench;

/// <summary>
/// Cold start as the user meets it: <c>pagelife run</c> itself, a fresh process each time, timed from just before it is
/// started. Its first frame on screen and its process's wall time for <c>--frames 1</c> (start-up, one frame of the
/// connectivity gate and the shutdown), against the bench's empty Raylib-cs window doing the same in the same
/// repetition; the gate drawn, and the AR screen's first page canvas (<c>--scene 3</c>: until the camera's picture of
/// page 1 has been recognised) against the same screen with the camera's known poses, are printed beside.
/// </summary>
internal static class ColdStartBench
{
    private const string FirstFrameLine = "The window's first frame is on screen.";
    private const string SceneShownLine = "\" is on screen.";
    private const string TargetFoundLine = "\" found.";

    public static IEnumerable<Figure> Run(BenchRun run)
    {
        var (wall, emptyWall, first, emptyFirst, gate, canvas, knownCanvas) = (new List<double>(), new List<double>(), new List<double>(), new List<double>(), new List<double>(), new List<double>(), new List<double>());
        // Warm the disk cache and the shared framework's pages for both, uncounted.
        Once(() => AppProcess.Pagelife("--frames", "1"));
        Once(() => AppProcess.EmptyWindow(1));
        for (var r = 0; r < run.Repetitions; r++)
        {
            using (var app = AppProcess.Pagelife("--frames", "1"))
            {
                first.Add(app.WaitFor(FirstFrameLine));
                gate.Add(app.WaitFor(SceneShownLine));
                wall.Add(app.WaitForExit());
            }
            using (var empty = AppProcess.EmptyWindow(1))
            {
                emptyFirst.Add(empty.WaitFor(EmptyWindow.FirstFrameLine));
                emptyWall.Add(empty.WaitForExit());
            }
            canvas.Add(FirstCanvas("virtual"));
            knownCanvas.Add(FirstCanvas("exact"));
            run.Output.WriteLine($"  run {r + 1}: --frames 1 wall {wall[^1]:0} ms (empty window {emptyWall[^1]:0}); first frame {first[^1]:0} ms (empty {emptyFirst[^1]:0}), " +
                                 $"gate drawn {gate[^1]:0} ms; AR screen's first canvas {canvas[^1]:0} ms (known poses {knownCanvas[^1]:0})");
        }
        run.Output.WriteLine($"  the gate drawn {Samples.Spread(gate, "0")} ms; --scene 3 to the page's canvas {Samples.Spread(canvas, "0")} ms, with known poses {Samples.Spread(knownCanvas, "0")} ms");
        return
        [
            new Figure("pagelife run --frames 1, wall", "ms", wall, "empty Raylib-cs window, 1 frame", emptyWall, Aim.Ratio(2)),
            new Figure("pagelife run, first frame on screen", "ms", first, "empty Raylib-cs window", emptyFirst, Aim.Ratio(1.3)),
            new Figure("pagelife run --scene 3 to the page's canvas", "ms", canvas, "same with known poses", knownCanvas, Aim.Ratio(1.3)),
        ];
    }

    // The AR screen's start until the camera has found page 1 (its canvas is drawn in that frame).
    private static double FirstCanvas(string camera)
    {
        using var app = AppProcess.Pagelife("--scene", "3", "--camera", camera);
        return app.WaitFor(TargetFoundLine);
    }

    private static void Once(Func<AppProcess> start)
    {
        using var p = start();
        p.WaitForExit();
    }
}
