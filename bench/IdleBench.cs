namespace PageLife.Bench;

/// <summary>
/// What a screen left alone costs the machine, as a system monitor shows it: the CPU a second of the whole process
/// tree of <c>pagelife run</c>, sampled from /proc over a few seconds once the screen has settled. The menu against
/// the bench's empty Raylib-cs window; the AR screen with the page in view (the camera's picture through the page
/// tracker) against the same screen with the virtual camera's known poses and its picture presented at the camera's
/// rate (the bench's <see cref="KnownPosesWindow"/>); <c>--camera exact</c>, which draws only when the view changes, is
/// printed beside. The software renderer's share (Mesa's
/// llvmpipe threads under Xvfb, which a GPU would take over) is printed beside each.
/// </summary>
internal static class IdleBench
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Span = TimeSpan.FromSeconds(5);

    public static IEnumerable<Figure> Run(BenchRun run)
    {
        var (menu, empty, ar, known, still) = (new List<double>(), new List<double>(), new List<double>(), new List<double>(), new List<double>());
        for (var r = 0; r < Math.Min(run.Repetitions, 3); r++)
        {
            var m = Sample(() => AppProcess.Pagelife("--scene", "2"), "\" is on screen.");
            var e = Sample(() => AppProcess.EmptyWindow(int.MaxValue), EmptyWindow.FirstFrameLine);
            var a = Sample(() => AppProcess.Pagelife("--scene", "3", "--camera", "virtual"), "\" found.");
            var k = Sample(AppProcess.KnownPosesWindow, "\" found.");
            var s = Sample(() => AppProcess.Pagelife("--scene", "3", "--camera", "exact"), "\" found.");
            run.Output.WriteLine($"  run {r + 1}: CPU ms a second (of which the software renderer): menu {Text(m)}, empty window {Text(e)}; " +
                                 $"AR screen {Text(a)}, known poses at the camera's rate {Text(k)}, --camera exact (drawn on change) {Text(s)}");
            menu.Add(m.TotalMs);
            empty.Add(e.TotalMs);
            ar.Add(a.TotalMs);
            known.Add(k.TotalMs);
            still.Add(s.TotalMs);
        }
        return
        [
            new Figure("CPU a second, the menu left alone (whole process)", "ms", menu, "empty Raylib-cs window", empty, Aim.Ratio(1.2)),
            new Figure("CPU a second, the AR screen with page 1 in view (whole process)", "ms", ar, "known poses, pictures at the camera's rate", known, Aim.Ratio(1.3)),
        ];
    }

    private static ProcessTreeCpu Sample(Func<AppProcess> start, string settledAfter)
    {
        using var app = start();
        app.WaitFor(settledAfter);
        Thread.Sleep(Settle);
        return app.CpuOver(Span);
    }

    private static string Text(ProcessTreeCpu cpu) => $"{cpu.TotalMs:0} ({cpu.RendererMs:0})";
}
