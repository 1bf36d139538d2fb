using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace PageLife.Bench;

/// <summary>
/// One command run in a process of this program's own, which starts it, waits for it and reads the peak resident size
/// of the largest process it waited for from the kernel (getrusage of its children): the command's whole peak,
/// however short its life, which sampling /proc would miss. It prints one tab-separated line: "peak", the MiB, the
/// exit status ("hung" when it had to be killed), the seconds and the command's last line of output.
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
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var ended = process.WaitForExit(Patience);
        if (!ended)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var last = (errors.Result + output.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .LastOrDefault(l => !l.StartsWith("at ", StringComparison.Ordinal)) ?? "";
        Console.Out.WriteLine(string.Join('\t', "peak", F(PeakOfChildrenMiB(), "0.0"), ended ? process.ExitCode : "hung", F(seconds, "0.0"),
            ended ? last : $"did not end within {Patience.TotalSeconds} s; killed"));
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
