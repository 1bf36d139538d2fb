using System.Diagnostics;
using PageLife.TestSupport;
using PageLife.Tracking;

namespace PageLife.Bench;

/// <summary>
/// What hostile inputs of recognition cost the commands a user runs: the peak resident size of `targets`, `track`,
/// `try-page` and (under a display) `run` given named pipes, device links, picture bombs, huge video frames and planted
/// cache files, each beside the same command on plain inputs, and how each ended. The aims: every command ends by
/// itself with 0, 1 or 2, within 1 GiB and 3 times its plain run. Figures to read, not pass or fail.
/// </summary>
internal static class HostileInputBench
{
    private const double Times = 3, GiB = 1024;

    public static void Run(string[] args, TextWriter output)
    {
        using var files = new HostileFiles();
        var inputs = new HostileInputCases(files);
        output.WriteLine($"Hostile inputs of recognition, each command in a process of its own: peak resident size against the same command on plain inputs (aim <= {Times}x and <= {GiB} MiB; ! marks one over)");
        output.WriteLine($"  {"command and input",-58} {"plain MiB",9} {"peak MiB",9} {"x plain",8} {"exit",5} {"s",6}  outcome");
        foreach (var (command, plain, cases) in inputs.Commands())
        {
            if (command == "run" && Environment.GetEnvironmentVariable("DISPLAY") is null)
            {
                output.WriteLine("  run: no display (run the bench under xvfb-run -a to include it)");
                continue;
            }
            if (args.Length > 0 && !args.Contains(command))
                continue;
            var baseline = Measure(files, plain);
            output.WriteLine(Row($"{command}, plain", baseline, baseline.Peak));
            foreach (var (name, arguments) in cases)
                output.WriteLine(Row($"{command}, {name}", Measure(files, arguments), baseline.Peak));
        }
    }

    private static string Row(string name, (double Peak, string Status, double Seconds, string Last) run, double plain)
    {
        var over = run.Peak > plain * Times || run.Peak > GiB || run.Status is not ("0" or "1" or "2") ? " !" : "";
        var last = run.Last.Length > 90 ? run.Last[..90] + "..." : run.Last;
        return $"  {name,-58} {ProcessPeak.F(plain),9} {ProcessPeak.F(run.Peak),9} {ProcessPeak.F(run.Peak / plain, "0.00"),8} {run.Status,5} {ProcessPeak.F(run.Seconds, "0.0"),6}  {last}{over}";
    }

    // The command through a measuring process of this program, with a cache folder of its own unless it names one.
    private static (double Peak, string Status, double Seconds, string Last) Measure(HostileFiles files, string[] command)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            start.ArgumentList.Add(typeof(HostileInputBench).Assembly.Location);
        var cache = command.FirstOrDefault(a => a.StartsWith("XDG_CACHE_HOME=", StringComparison.Ordinal))
            ?? "XDG_CACHE_HOME=" + Directory.CreateDirectory(files.Path("cache-" + Guid.NewGuid().ToString("N"))).FullName;
        foreach (var a in (string[])["--child", "peak", cache, "--", AppProcess.PagelifePath, .. command.Where(a => !a.StartsWith("XDG_CACHE_HOME=", StringComparison.Ordinal))])
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var line = child.StandardOutput.ReadToEnd().Split('\n').FirstOrDefault(l => l.StartsWith("peak\t", StringComparison.Ordinal));
        child.WaitForExit();
        if (line is null)
            return (double.NaN, "?", double.NaN, $"the measuring process ended with {child.ExitCode}");
        var f = line.Split('\t');
        return (double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), f[2],
            double.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture), f[4]);
    }
}
