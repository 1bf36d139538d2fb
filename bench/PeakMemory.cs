using System.Text.RegularExpressions;

namespace PageLife.Bench;

/// <summary>The process's resident memory from /proc: now, and the peak since the last reset.</summary>
internal static partial class PeakMemory
{
    /// <summary>Starts a new peak from the present resident size (the kernel's clear_refs "5").</summary>
    public static void Reset()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (IOException)
        {
            // Older kernels cannot reset the peak; figures then count from the start of the process.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Starts a new peak from the present resident size, leaving the heap as the app has it (no collection).</summary>
    public static void RestartPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Older kernels cannot reset the peak; figures then count from the start of the process.
        }
    }

    /// <summary>The peak resident size since the last reset, in MiB.</summary>
    public static double PeakMiB() => Field("VmHWM");

    /// <summary>The resident size now, in MiB.</summary>
    public static double ResidentMiB() => Field("VmRSS");

    private static double Field(string name)
    {
        var match = Regex.Match(File.ReadAllText("/proc/self/status"), $@"{name}:\s+(\d+) kB");
        return match.Success ? long.Parse(match.Groups[1].Value) / 1024.0 : double.NaN;
    }
}
