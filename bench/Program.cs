namespace PageLife.Bench;

/// <summary>
/// Runs the benchmarks and prints each figure against its baseline measured in the same run, as one table.
/// <c>dotnet run -c Release --project bench -- all</c>, or one or more names from the table below.
/// </summary>
public static class Program
{
    /// <summary>Runs the named benchmarks, or "all"; --reps N sets the repetitions of each figure; other words go to the benchmarks.</summary>
    public static int Main(string[] args) =>
        // The baseline windows are programs of their own, measured from outside: the tables are not touched.
        args switch
        {
            ["--empty-window", var frames] => EmptyWindow.Run(int.Parse(frames, System.Globalization.CultureInfo.InvariantCulture)),
            [KnownPosesWindow.Option] => KnownPosesWindow.Run(),
            _ => Benchmarks.Run(args),
        };
}

/// <summary>A benchmark of the table: its name on the command line, what it measures, and how to run it.</summary>
internal sealed record BenchEntry(string Name, string About, Func<BenchRun, IEnumerable<Figure>> Run, bool InAll = true)
{
    public BenchEntry(string name, string about, Action<BenchRun> run, bool InAll = true)
        : this(name, about, r => { run(r); return []; }, InAll) { }
}

/// <summary>
/// What a benchmark is given: where to print its details, how many repetitions each figure takes, and the command
/// line's words after the benchmark names.
/// </summary>
internal sealed record BenchRun(TextWriter Output, int Repetitions, string[] Arguments);
