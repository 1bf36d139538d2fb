using OpenCvSharp;
using PageLife.Tracking;
using PageLife.TestSupport;

namespace PageLife.Bench;

/// <summary>
/// One tracker's figures over a run of sequences, overall and by group: p@5 (frames with a page at least half in view
/// whose every corner is within 5 px), frames that place a page more than 10 px off (at any point of it in view) or
/// report one out of view, frames reporting a page that is not there at all, time to first report, and CPU.
/// </summary>
internal sealed class TrackingScore(string name)
{
    public static readonly (double From, double To)[] Bands = [(0, 30), (30, 40), (40, 50), (50, 60), (60, 70)];
    public const double Tolerance = 5;
    public const double OffLimit = 10;
    private const double FrameMs = 1000 / 30.0;

    /// <summary>A page counts for precision and for how soon it is found while at least this share of it is in view.</summary>
    public const double MeasuredInView = 0.5;

    /// <summary>Figures of one group of sequences.</summary>
    public sealed class Group
    {
        public int Seen;
        public int Right;
        public int Off;
        public int Wrong;
        public int Frames;
        public double CpuMs;
        public readonly List<double> Latencies = [];

        public double Hit => Seen == 0 ? double.NaN : Right / (double)Seen;

        public double LatencyP95 => Percentile(Latencies, 95);
    }

    private readonly int[] seen = new int[Bands.Length];
    private readonly int[] right = new int[Bands.Length];
    private readonly List<Point2f[]> still = [];
    private readonly Dictionary<string, long> visibleSince = [];
    private readonly HashSet<string> reported = [];
    private readonly Dictionary<string, Group> groups = [];
    private readonly Dictionary<(string Group, string Kind), Group> kinds = [];
    private Group currentKind = new();
    private readonly List<string> worstOff = [];
    private Group current = new();
    private long lastFrame;
    private double jitterSquares;
    private int jitterCount;

    public string Name => name;
    public Group Total { get; } = new();
    public FrameTimes All { get; } = new(name + " all frames");
    public IReadOnlyDictionary<string, Group> Groups => groups;

    /// <summary>The worst off-page frames, for the trace's reader.</summary>
    public IReadOnlyList<string> OffExamples => worstOff;

    /// <summary>Each condition's figures by the kind of page it was measured on.</summary>
    public IReadOnlyDictionary<(string Group, string Kind), Group> Kinds => kinds;

    /// <summary>A new sequence of a group (on a kind of page): every appearance of the last one ends.</summary>
    public void Start(string group, string kind)
    {
        EndAll();
        current = groups.TryGetValue(group, out var g) ? g : groups[group] = new Group();
        currentKind = kinds.TryGetValue((group, kind), out var k) ? k : kinds[(group, kind)] = new Group();
    }

    /// <summary>
    /// One frame: the target pages at least partly in view (name, corners, share in view, view angle), every target
    /// name in the shot whether in view or not, what the tracker reported and the CPU it took.
    /// </summary>
    public void Add(string scene, long frame, IReadOnlyList<(string Name, Point2f[] Corners, double InView, double Tilt)> truth,
        IReadOnlySet<string> inShot, IReadOnlyList<TrackedPage> tracked, double cpuMs, int width, int height, bool stillStretch, TextWriter? trace = null)
    {
        foreach (var g in new[] { current, currentKind, Total })
        {
            g.Frames++;
            g.CpuMs += cpuMs;
        }
        All.Add(cpuMs);
        var off = false;
        var wrong = false;
        var notes = new List<string>();
        foreach (var page in tracked)
        {
            var real = truth.FirstOrDefault(t => t.Name == page.Name);
            if (real.Corners is null)
            {
                wrong |= !inShot.Contains(page.Name);
                off |= inShot.Contains(page.Name);
                notes.Add(inShot.Contains(page.Name) ? $"{page.Name} HELD OUT OF VIEW" : $"WRONG {page.Name}");
                continue;
            }
            var error = PlacementError.Visible(real.Corners, page.Corners, width, height);
            if (error > OffLimit)
            {
                off = true;
                notes.Add($"{page.Name} OFF {error:0} px");
                if (worstOff.Count < 12)
                    worstOff.Add($"{scene} #{frame}: {page.Name} {error:0} px off");
            }
        }
        foreach (var g in new[] { current, currentKind, Total })
        {
            g.Off += off ? 1 : 0;
            g.Wrong += wrong ? 1 : 0;
        }
        foreach (var (page, corners, inView, tilt) in truth.Where(t => t.InView >= MeasuredInView))
        {
            var match = tracked.FirstOrDefault(t => t.Name == page);
            var error = match.Corners is null ? double.PositiveInfinity : PlacementError.Corners(corners, match.Corners);
            var ok = error <= Tolerance;
            var band = Array.FindIndex(Bands, b => tilt >= b.From && tilt < b.To);
            if (band >= 0)
            {
                seen[band]++;
                right[band] += ok ? 1 : 0;
            }
            foreach (var g in new[] { current, currentKind, Total })
            {
                g.Seen++;
                g.Right += ok ? 1 : 0;
            }
            visibleSince.TryAdd(page, frame);
            if (error <= OffLimit && reported.Add(page))
                AddLatency((frame - visibleSince[page]) * FrameMs);
            notes.Add($"{page} {inView * 100:0}% tilt {tilt:0} " + (match.Corners is null ? "not tracked" : $"error {error:0.0} px"));
        }
        trace?.WriteLine($"      {frame,4} {cpuMs,6:0.0} ms  {string.Join("  ", notes)}");
        foreach (var page in visibleSince.Keys.Where(p => truth.All(t => t.Name != p || t.InView < MeasuredInView)).ToList())
            EndAppearance(page);
        lastFrame = frame;
        if (stillStretch && frame >= 15 && tracked.Count == 1)
            still.Add(tracked[0].Corners);
    }

    /// <summary>Ends every appearance of the last sequence, so a page it never reported counts its time in view.</summary>
    public void EndAll()
    {
        foreach (var page in visibleSince.Keys.ToList())
            EndAppearance(page);
    }

    /// <summary>Ends a still stretch: the spread of its corners about their mean.</summary>
    public void EndStill()
    {
        if (still.Count < 2)
            return;
        for (var c = 0; c < 4; c++)
        {
            var mx = still.Average(s => s[c].X);
            var my = still.Average(s => s[c].Y);
            foreach (var s in still)
            {
                jitterSquares += (s[c].X - mx) * (s[c].X - mx) + (s[c].Y - my) * (s[c].Y - my);
                jitterCount++;
            }
        }
        still.Clear();
    }

    public double Precision(int band) => seen[band] == 0 ? double.NaN : right[band] / (double)seen[band];

    public double Jitter => jitterCount == 0 ? double.NaN : Math.Sqrt(jitterSquares / jitterCount);

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    // A page that left view without ever being reported counts as found only after all the frames it was in view.
    private void EndAppearance(string page)
    {
        if (!reported.Contains(page))
            AddLatency((lastFrame + 1 - visibleSince[page]) * FrameMs);
        visibleSince.Remove(page);
        reported.Remove(page);
    }

    private void AddLatency(double ms)
    {
        current.Latencies.Add(ms);
        currentKind.Latencies.Add(ms);
        Total.Latencies.Add(ms);
    }
}
