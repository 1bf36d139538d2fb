using System.Globalization;

namespace PageLife.Bench;

/// <summary>
/// This process's CPU by kind of thread, from /proc: the main thread, the video's threads, the software renderer's
/// (Mesa's llvmpipe under Xvfb) and the rest, in milliseconds.
/// </summary>
internal static class ThreadCpu
{
    private const double TicksPerSecond = 100;

    /// <summary>Each live thread's kind and CPU so far, by thread id.</summary>
    public static Dictionary<string, (string Kind, double Ms)> Read()
    {
        var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var threads = new Dictionary<string, (string Kind, double Ms)>();
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var ms = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 1000 / TicksPerSecond;
                var id = Path.GetFileName(task);
                threads[id] = (KindOf(id == pid, name), ms);
            }
            catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                // The thread ended while it was read.
            }
        }
        return threads;
    }

    /// <summary>
    /// What each kind used between two readings, per second of a window, over the threads alive at the second (a thread
    /// that ended between them takes its last moments along, not its whole CPU).
    /// </summary>
    public static Dictionary<string, double> PerSecond(Dictionary<string, (string Kind, double Ms)> from, Dictionary<string, (string Kind, double Ms)> to, double seconds)
    {
        var kinds = new Dictionary<string, double> { ["main"] = 0, ["video"] = 0, ["renderer"] = 0, ["other"] = 0 };
        foreach (var (id, (kind, ms)) in to)
            kinds[kind] += (ms - (from.TryGetValue(id, out var before) ? before.Ms : 0)) / seconds;
        return kinds;
    }

    private static string KindOf(bool main, string name) =>
        main ? "main" : name.StartsWith("video", StringComparison.Ordinal) ? "video" : name.StartsWith("llvmpipe", StringComparison.Ordinal) ? "renderer" : "other";
}
