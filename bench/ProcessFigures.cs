using System.Diagnostics;

namespace PageLife.Bench;

/// <summary>What a long run holds of the machine: managed heap, resident memory, open files, threads, child processes.</summary>
internal sealed record ProcessFigures(double ManagedMiB, double ResidentMiB, int OpenFiles, int Threads, int Children)
{
    public const string Header = "managed MiB   RSS MiB   open files   threads   children";

    public static ProcessFigures Now()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new(GC.GetTotalMemory(forceFullCollection: true) / 1048576.0, PeakMemory.ResidentMiB(), Count("/proc/self/fd"),
            Process.GetCurrentProcess().Threads.Count, ChildProcesses());
    }

    public string Row() => $"{ManagedMiB,11:0.0} {ResidentMiB,9:0} {OpenFiles,12} {Threads,9} {Children,10}";

    private static int Count(string folder) => Directory.Exists(folder) ? Directory.EnumerateFileSystemEntries(folder).Count() : -1;

    // Children are read from /proc: every process whose parent is this one (ffmpeg and ffprobe of the video player).
    private static int ChildProcesses()
    {
        var self = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var count = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!char.IsDigit(Path.GetFileName(dir)[0]))
                continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields.Length > 1 && fields[1] == self)
                    count++;
            }
            catch (IOException)
            {
                // The process ended while we looked.
            }
        }
        return count;
    }
}
