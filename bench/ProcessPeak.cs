using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace PageLife.Bench;

/// <summary>
/// One command run in a process of this program's own, which starts it, waits for it and reads its peak resident size:
/// the larger of the largest process's peak from the kernel (getrusage of its children: however short its life, which
/// sampling /proc would miss) and the command's whole process tree (the app with its ffmpeg children) summed, sampled
/// every 10 ms. It prints one tab-separated line: "peak", the MiB, the exit status ("hung" when it had to be killed),
/// the seconds and the command's last line of output.
/// </summary>
internal static class ProcessPeak
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(300);

    /// <summary>Runs the command (program and arguments), with the environment's additions "NAME=VALUE" before "--".</summary>
    public static void Child(string[] args)
    {
        var split = Array.IndexOf(args, "--");
        var start = new ProcessStartInfo(args[split + 1]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var pair in args[..split])
            start.Environment[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
        foreach (var a in args[(split + 2)..])
            start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        using var sampling = new CancellationTokenSource();
        var tree = Task.Run(() => SampleTree(process.Id, sampling.Token));
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var ended = process.WaitForExit(Patience);
        if (!ended)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        var seconds = clock.Elapsed.TotalSeconds;
        sampling.Cancel();
        var peak = Math.Max(PeakOfChildrenMiB(), tree.Result);
        var last = (errors.Result + output.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .LastOrDefault(l => !l.StartsWith("at ", StringComparison.Ordinal)) ?? "";
        Console.Out.WriteLine(string.Join('\t', "peak", F(peak, "0.0"), ended ? process.ExitCode : "hung", F(seconds, "0.0"),
            ended ? last : $"did not end within {Patience.TotalSeconds} s; killed"));
    }

    // The most the process and its descendants held at once, summed, as often as every 10 ms.
    private static double SampleTree(int root, CancellationToken stop)
    {
        var most = 0.0;
        while (!stop.IsCancellationRequested)
        {
            most = Math.Max(most, Descendants(root).Sum(ResidentMiB));
            stop.WaitHandle.WaitOne(10);
        }
        return most;
    }

    private static IEnumerable<int> Descendants(int pid)
    {
        yield return pid;
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories($"/proc/{pid}/task");
        }
        catch (IOException)
        {
            yield break;
        }
        foreach (var task in tasks)
        {
            string children;
            try
            {
                children = File.ReadAllText(Path.Combine(task, "children"));
            }
            catch (IOException)
            {
                continue;
            }
            foreach (var child in children.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                foreach (var d in Descendants(int.Parse(child, CultureInfo.InvariantCulture)))
                    yield return d;
        }
    }

    private static double ResidentMiB(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static unsafe double PeakOfChildrenMiB()
    {
        // struct rusage: two timevals (16 bytes each), then ru_maxrss in kilobytes.
        var usage = stackalloc long[18];
        return GetResourceUsage(-1, usage) == 0 ? usage[4] / 1024.0 : double.NaN;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern unsafe int GetResourceUsage(int who, long* usage);

    /// <summary>Formats a figure for a table.</summary>
    public static string F(double value, string format = "0") => value.ToString(format, CultureInfo.InvariantCulture);
}
