using System.Collections.Concurrent;
using System.Diagnostics;

namespace PageLife.Bench;

/// <summary>
/// A program started as a user starts it (<c>pagelife run ...</c>, or the bench's own empty window), its output lines
/// read with the moment each arrived (milliseconds from just before the start), its whole process tree measured from
/// /proc, and its wall time from the start to its exit.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly Stopwatch clock;
    private readonly BlockingCollection<(double At, string Line)> lines = [];
    private readonly List<(double At, string Line)> seen = [];

    private AppProcess(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        clock = Stopwatch.StartNew();
        process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start.");
        process.OutputDataReceived += (_, e) => Arrived(e.Data);
        process.ErrorDataReceived += (_, e) => Arrived(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The process id.</summary>
    public int Id => process.Id;

    /// <summary>The lines printed so far, with when each arrived.</summary>
    public IReadOnlyList<(double At, string Line)> Lines => seen;

    /// <summary>
    /// The app's executable: $PAGELIFE_BENCH_APP when set (another checkout's build, to compare), else the build beside
    /// the bench (the same configuration).
    /// </summary>
    public static string PagelifePath
    {
        get
        {
            if (Environment.GetEnvironmentVariable("PAGELIFE_BENCH_APP") is { Length: > 0 } other)
                return File.Exists(other) ? other : throw new FileNotFoundException($"PAGELIFE_BENCH_APP names no file: {other}.");
            var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "PageLife.slnx")))
                root = root.Parent;
            var path = Path.Combine(root?.FullName ?? ".", "src", "Desktop", "bin", configuration, "net10.0", "pagelife");
            return File.Exists(path) ? path : throw new FileNotFoundException($"The app is not built at {path}.");
        }
    }

    /// <summary>Starts <c>pagelife run</c> with the given options, its debug lines on.</summary>
    public static AppProcess Pagelife(params string[] runOptions)
    {
        var start = new ProcessStartInfo(PagelifePath);
        foreach (var a in (string[])["run", "--log-level", "debug", .. runOptions])
            start.ArgumentList.Add(a);
        return new AppProcess(start);
    }

    /// <summary>Starts the bench's empty Raylib-cs window, drawing 60 frames a second for a number of frames.</summary>
    public static AppProcess EmptyWindow(int frames)
    {
        var program = Environment.ProcessPath ?? throw new InvalidOperationException("No program path.");
        var start = new ProcessStartInfo(program);
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
            start.ArgumentList.Add(typeof(AppProcess).Assembly.Location);
        foreach (var a in (string[])["--empty-window", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            start.ArgumentList.Add(a);
        return new AppProcess(start);
    }

    /// <summary>Waits for a line containing a text; when it arrived, in milliseconds from the start.</summary>
    public double WaitFor(string text, TimeSpan? within = null)
    {
        var deadline = clock.Elapsed + (within ?? TimeSpan.FromSeconds(30));
        foreach (var (at, line) in seen)
            if (line.Contains(text, StringComparison.Ordinal))
                return at;
        while (clock.Elapsed < deadline)
        {
            if (!lines.TryTake(out var next, TimeSpan.FromMilliseconds(50)))
            {
                if (process.HasExited && lines.Count == 0)
                    break;
                continue;
            }
            seen.Add(next);
            if (next.Line.Contains(text, StringComparison.Ordinal))
                return next.At;
        }
        throw new TimeoutException($"No line with \"{text}\" from {process.StartInfo.FileName}; it printed: {string.Join(" | ", seen.Select(s => s.Line).TakeLast(8))}");
    }

    /// <summary>Waits for the process to end; its wall time from the start in milliseconds.</summary>
    public double WaitForExit(TimeSpan? within = null)
    {
        if (!process.WaitForExit(within ?? TimeSpan.FromSeconds(60)))
            throw new TimeoutException($"{process.StartInfo.FileName} did not end.");
        var wall = clock.Elapsed.TotalMilliseconds;
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{process.StartInfo.FileName} ended with {process.ExitCode}: {string.Join(" | ", Drain().TakeLast(8))}");
        return wall;
    }

    /// <summary>The whole tree's CPU a second over a span of wall time.</summary>
    public ProcessTreeCpu CpuOver(TimeSpan span) => ProcessTreeCpu.Over(process.Id, span);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        lines.Dispose();
    }

    private IEnumerable<string> Drain()
    {
        while (lines.TryTake(out var l))
            seen.Add(l);
        return seen.Select(s => s.Line);
    }

    private void Arrived(string? line)
    {
        if (line is not null)
            lines.Add((clock.Elapsed.TotalMilliseconds, line));
    }
}
