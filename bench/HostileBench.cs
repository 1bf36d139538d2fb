using System.Diagnostics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Bench;

/// <summary>
/// Memory taken by hostile content: the peak resident size while each case is read, against the process's idle
/// size, with the bound it should stay under (1.5 times idle). Figures, not pass or fail: read them.
/// </summary>
internal static class HostileBench
{
    private const double Bound = 1.5;

    public static int Run(string[] args, TextWriter output)
    {
        var registry = ComponentRegistry.CreateDefault();
        // Warm the readers up, so that what they load once is part of idle.
        TemplateReader.Validate(HostileTemplates.Nested(3), "warm.template.json", registry);
        PeakMemory.Reset();
        var idle = PeakMemory.ResidentMiB();
        output.WriteLine($"Hostile content: idle {idle:0} MiB resident; bound {Bound}x idle = {idle * Bound:0} MiB");
        output.WriteLine($"  {"case",-44} {"peak MiB",9} {"x idle",7} {"alloc MiB",10} {"ms",7}  outcome");
        foreach (var (name, run) in Cases(registry))
        {
            if (args.Length > 0 && !args.Any(a => name.Contains(a, StringComparison.OrdinalIgnoreCase)))
                continue;
            PeakMemory.Reset();
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();
            string outcome;
            try
            {
                outcome = run();
            }
            catch (Exception ex)
            {
                outcome = $"{ex.GetType().Name}: {ex.Message}";
            }
            var ms = clock.Elapsed.TotalMilliseconds;
            var peak = PeakMemory.PeakMiB();
            var alloc = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / 1048576.0;
            if (outcome.Length > 90)
                outcome = outcome[..90] + "...";
            output.WriteLine($"  {name,-44} {peak,9:0} {peak / idle,7:0.00} {alloc,10:0} {ms,7:0}  {outcome}");
        }
        return 0;
    }

    private static IEnumerable<(string, Func<string>)> Cases(ComponentRegistry registry)
    {
        var longName = HostileTemplates.LongNameManyChildren();
        yield return ($"template, long name, {longName.Length / 1024} KiB", () =>
            TemplateReader.Validate(longName, "long.template.json", registry) ?? "read");
    }
}
