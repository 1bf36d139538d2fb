using System.Runtime.InteropServices;

namespace PageLife.Bench;

/// <summary>
/// CPU time of the calling thread, so one-core costs stay honest on a machine busy with other work (wall time there
/// counts the waits for a core as well), and of the whole process, for what a user pays with every thread.
/// </summary>
internal static partial class ThreadClock
{
    private const int ProcessCpuTime = 2;
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of CPU this thread has used.</summary>
    public static double Milliseconds()
    {
        ClockGetTime(ThreadCpuTime, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    /// <summary>Milliseconds of CPU the whole process (every thread) has used.</summary>
    public static double ProcessMilliseconds()
    {
        ClockGetTime(ProcessCpuTime, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
