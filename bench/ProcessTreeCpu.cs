using System.Globalization;

namespace PageLife.Bench;

/// <summary>
/// The CPU of a process and every process below it, as a system monitor counts it: each live process's own and its
/// waited-for children's time, from /proc, with the share of the software renderer's threads (Mesa's llvmpipe under
/// Xvfb, which a GPU would take over) told apart.
/// </summary>
internal readonly record struct ProcessTreeCpu(double TotalMs, double RendererMs)
{
    private const double TicksPerSecond = 100;

    /// <summary>The tree's CPU so far.</summary>
    public static ProcessTreeCpu Of(int pid)
    {
        var children = ChildrenByParent();
        double total = 0, renderer = 0;
        var pending = new Stack<int>([pid]);
        while (pending.TryPop(out var p))
        {
            total += Ms(Stat($"/proc/{p}/stat"), withChildren: true);
            renderer += RendererThreads(p);
            foreach (var c in children.GetValueOrDefault(p, []))
                pending.Push(c);
        }
        return new ProcessTreeCpu(total, renderer);
    }

    /// <summary>CPU a second of wall time between two readings.</summary>
    public static ProcessTreeCpu PerSecond(ProcessTreeCpu from, ProcessTreeCpu to, double seconds) =>
        new((to.TotalMs - from.TotalMs) / seconds, (to.RendererMs - from.RendererMs) / seconds);

    /// <summary>Samples a tree over a span of wall time: CPU a second.</summary>
    public static ProcessTreeCpu Over(int pid, TimeSpan span)
    {
        var from = Of(pid);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(span);
        return PerSecond(from, Of(pid), clock.Elapsed.TotalSeconds);
    }

    private static double RendererThreads(int pid)
    {
        double ms = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                var stat = Stat(Path.Combine(task, "stat"));
                if (stat.Name.StartsWith("llvmpipe", StringComparison.Ordinal))
                    ms += Ms(stat, withChildren: false);
            }
        }
        catch (IOException)
        {
            // The process ended while it was read.
        }
        return ms;
    }

    private static Dictionary<int, List<int>> ChildrenByParent()
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
                continue;
            var stat = Stat(Path.Combine(dir, "stat"));
            if (stat.Fields.Length > 1 && int.TryParse(stat.Fields[1], out var parent))
                (children.TryGetValue(parent, out var list) ? list : children[parent] = []).Add(pid);
        }
        return children;
    }

    private static double Ms((string Name, string[] Fields) stat, bool withChildren)
    {
        // Fields 14 to 17 of the stat line (user, system, children's user and system), counted from the state as 3.
        if (stat.Fields.Length < 15)
            return 0;
        var ticks = long.Parse(stat.Fields[11], CultureInfo.InvariantCulture) + long.Parse(stat.Fields[12], CultureInfo.InvariantCulture);
        if (withChildren)
            ticks += long.Parse(stat.Fields[13], CultureInfo.InvariantCulture) + long.Parse(stat.Fields[14], CultureInfo.InvariantCulture);
        return ticks * 1000 / TicksPerSecond;
    }

    private static (string Name, string[] Fields) Stat(string path)
    {
        try
        {
            var text = File.ReadAllText(path);
            return (text[(text.IndexOf('(') + 1)..text.LastIndexOf(')')], text[(text.LastIndexOf(')') + 2)..].Split(' '));
        }
        catch (IOException)
        {
            return ("", []);
        }
    }
}
