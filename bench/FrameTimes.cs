/*
 * Keeps the times in order of arrival and sorts a copy for each percentile, so that Long can still
 * name slow frames by their position, counted from zero.
 */
namespace PageLife.Bench;

/// <summary>A series of frame times in milliseconds and its percentiles.</summary>
internal sealed class FrameTimes(string name)
{
    private readonly List<double> times = [];

    public string Name => name;

    public int Count => times.Count;

    public void Add(double milliseconds) => times.Add(milliseconds);

    public double Percentile(double p)
    {
        if (times.Count == 0)
            return 0;
        var sorted = times.Order().ToArray();
        // Nearest rank: for 360 times p99 is the 357th smallest (356.4 rounded up), index 356. The
        // clamp turns the -1 of p = 0 into the smallest time.
        var rank = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public string Long(double over) => string.Join(" ", times.Select((t, i) => (t, i)).Where(x => x.t > over).Select(x => $"#{x.i}:{x.t:0}"));

    public double Max => times.Count == 0 ? 0 : times.Max();

    public string Row() =>
        $"{name,-34} {Count,6} {Percentile(50),8:0.000} {Percentile(90),8:0.000} {Percentile(99),8:0.000} {Max,8:0.000}";

    public static string Header => $"{"",-34} {"frames",6} {"p50",8} {"p90",8} {"p99",8} {"max",8}";
}
