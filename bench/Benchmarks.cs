/*
 * Turns the command line into either one child repetition or a whole benchmark session. A parent
 * run reads its words into names, repetitions and arguments, runs the matching entries of the
 * table one after another, and gathers the figures they return into a single closing table. Some
 * benchmarks start this same program again with "--child", and that call comes back through Run,
 * which looks the name up in the second table and prints no headers or figure table. Both tables
 * are fixed at start-up and only read, so a benchmark that needs fresh processes has to be entered
 * in each.
 */
namespace PageLife.Bench;

/// <summary>The benchmarks' table and the command line that picks from it.</summary>
internal static class Benchmarks
{
    // One line per benchmark; a new one adds its line here and returns its figures (or prints its own lines and
    // returns none).
    private static readonly BenchEntry[] Benches =
    [
        new("catalogue", "parse + look up a page of a 1000-page catalogue vs JsonDocument on the same bytes", CatalogueBench.Run),
        new("gallery", "gallery frame p99 while 30 pictures load vs the same scene idle, and memory, in the real window", GalleryWindowBench.Run),
        new("tap", "the first press in a fresh process to content, 360 view and gallery, beyond their fixed waits, vs a raw GET of the same bytes", TapBench.Run),
        new("coldstart", "pagelife run itself, a fresh process each time: --frames 1 wall and first frame vs an empty Raylib-cs window, the AR screen's first canvas", ColdStartBench.Run),
        new("idle", "whole-process CPU of pagelife run: the menu left alone vs an empty window, the AR screen vs the same with known poses", IdleBench.Run),
        new("pageloads", "RSS after 1000 page loads vs after 10, in the real window (a number sets the loads)", PageLoadsWindowBench.Run),
        new("video", "the video viewer playing in the real window (first frame, CPU a second) vs ffmpeg alone", VideoPlaybackBench.Run),
        new("hostile", "peak memory of hostile content vs the idle process (details only; arguments pick cases)", run => HostileBench.Run(run.Arguments, run.Output), InAll: false),
        new("hostile-inputs", "peak memory and exit of targets, track, try-page and run on hostile recognition inputs vs the same on plain ones (details only; arguments pick commands)", run => HostileInputBench.Run(run.Arguments, run.Output), InAll: false),
        new("tracking", "page recognition on synthetic sequences vs detecting every frame (details only; arguments pick sequences)", run => TrackingBench.Run(run.Output, run.Arguments)),
        new("soak", "page loads of every type in one process: heap, RSS, files, threads, children after 10, 100, 1000 of each (details only; a number sets them)", run => SoakBench.Run(run.Arguments, run.Output), InAll: false),
        new("network", "a 30-picture gallery from python http.server, try-page's peak for it vs one picture, a second press's bytes vs the first's, videos from static and dying servers", NetworkBench.Run),
        new("gallery-headless", "gallery frame times with the runtime ticked headless (details only)", run => GalleryBench.Run(run.Output), InAll: false),
    ];

    // One repetition of a benchmark that needs a fresh process, run by ChildRun: "--child NAME ARGS".
    private static readonly Dictionary<string, Action<string[]>> Children = new()
    {
        ["gallery"] = GalleryWindowBench.Child,
        ["tap"] = TapBench.Child,
        ["pageloads"] = PageLoadsWindowBench.Child,
        ["content-server"] = ContentServerProcess.Serve,
        ["peak"] = ProcessPeak.Child,
    };

    /// <summary>Runs the named benchmarks, or "all"; --reps N sets the repetitions of each figure; other words go to the benchmarks.</summary>
    public static int Run(string[] args)
    {
        // Checked before any other parsing, because the parent process reads this output line by
        // line for its markers. A child name that isn't in the table falls through and "--child"
        // is then reported as an unknown benchmark, with exit code 2.
        if (args is ["--child", var child, .. var rest] && Children.TryGetValue(child, out var once))
        {
            once(rest);
            return 0;
        }
        var repetitions = 5;
        var names = new List<string>();
        var arguments = new List<string>();
        // The first word left after --reps always counts as a name, so a mistyped benchmark is
        // reported instead of being passed on as an argument. "soak 200" gives the name soak and
        // the argument 200, while "200 soak" stops at the unknown name 200.
        for (var i = 0; i < args.Length; i++)
        {
            // Moving i onto the number lets the loop's own step pass it. Without a positive number
            // after it, --reps is treated like any other word.
            if (args[i] == "--reps" && i + 1 < args.Length && int.TryParse(args[i + 1], out var reps) && reps > 0)
                (repetitions, i) = (reps, i + 1);
            else if (Benches.Any(b => b.Name == args[i]) || args[i] == "all" || names.Count == 0)
                names.Add(args[i]);
            else
                arguments.Add(args[i]);
        }
        if (names.Count == 0)
            names.Add("all");
        // Holds one entry at most, since later words become names only when they match the table
        // or are "all".
        var unknown = names.Where(n => n != "all" && Benches.All(b => b.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            var help = unknown is ["help" or "--help" or "-h"];
            var writer = help ? Console.Out : Console.Error;
            if (!help)
                writer.WriteLine($"unknown benchmark: {string.Join(", ", unknown)}");
            writer.WriteLine("usage: PageLife.Bench [all | NAME...] [--reps N] [ARGUMENTS]   (under a display: xvfb-run -a ...)");
            foreach (var bench in Benches)
                writer.WriteLine($"  {bench.Name,-18} {bench.About}{(bench.InAll ? "" : " [not in all]")}");
            return help ? 0 : 2;
        }
        // && binds tighter than ||, so a benchmark kept out of "all" still runs when named: "all
        // soak" adds soak to the usual set. Filtering the table keeps its order and runs a
        // repeated name once.
        var chosen = Benches.Where(b => names.Contains(b.Name) || names.Contains("all") && b.InAll).ToList();
        // One run object serves all the chosen benchmarks, so they share the same arguments and
        // repetitions.
        var run = new BenchRun(Console.Out, repetitions, arguments.ToArray());
        var figures = new List<Figure>();
        foreach (var bench in chosen)
        {
            Console.Out.WriteLine($"== {bench.Name}: {bench.About}");
            // A benchmark written as an iterator, such as CatalogueBench, does its work only while
            // AddRange enumerates it, which is after its header is printed.
            figures.AddRange(bench.Run(run));
        }
        Console.Out.WriteLine();
        FigureTable.Write(Console.Out, figures);
        // Zero says that the benchmarks ran to their end; a figure that misses its aim doesn't
        // change it.
        return 0;
    }
}
