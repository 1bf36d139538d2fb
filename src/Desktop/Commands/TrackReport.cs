using System.Globalization;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>The summary of a track run: frames read, how often and from when each page was tracked, and the time per frame.</summary>
internal sealed class TrackReport(IEnumerable<string> names)
{
    private readonly List<double> times = [];
    private readonly Dictionary<string, (int Frames, int First)> seen = names.ToDictionary(n => n, _ => (0, -1), StringComparer.Ordinal);

    /// <summary>The CPU time the whole process spent over the frames, all its threads together.</summary>
    public TimeSpan ProcessCpu { get; set; }

    /// <summary>Counts a frame.</summary>
    public void Add(int frame, double ms, IReadOnlyList<TrackedPage> pages)
    {
        times.Add(ms);
        foreach (var page in pages)
        {
            var (count, first) = seen.GetValueOrDefault(page.Name, (0, -1));
            seen[page.Name] = (count + 1, first < 0 ? frame : first);
        }
    }

    /// <summary>The process's CPU time a frame, in milliseconds.</summary>
    public double CpuPerFrame => times.Count == 0 ? 0 : ProcessCpu.TotalMilliseconds / times.Count;

    /// <summary>Writes the summary.</summary>
    public void Write(TextWriter output, string input)
    {
        var sorted = times.Order().ToList();
        double At(double share) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{input}: {times.Count} frames, {At(0.5):0.0} ms a frame (median), {At(0.95):0.0} ms (95th percentile), {CpuPerFrame:0.0} ms of process CPU a frame"));
        foreach (var (name, (frames, first)) in seen.OrderBy(s => s.Key, StringComparer.Ordinal))
            output.WriteLine(frames == 0
                ? $"  {name}: not found"
                : $"  {name}: tracked in {frames} of {times.Count} frames, first in frame {first}");
    }
}
