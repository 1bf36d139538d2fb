/*
 * Collects one tracker's results frame by frame and turns them into precision, wrong-page counts,
 * time to first report, jitter and CPU times. Call Start before each sequence, Add once per frame
 * in rising order, and EndStill after the sequence; the figures are read at the end. An appearance
 * is a run of frames in which a page is far enough in view: visibleSince holds its first frame and
 * reported whether the tracker has named it yet. Frame numbers begin again with each sequence,
 * which is why Start has to close appearances left open.
 */
using OpenCvSharp;
using PageLife.Tracking;

namespace PageLife.Bench;

/// <summary>One tracker's figures over a run of sequences.</summary>
internal sealed class TrackingScore(string name)
{
    /// <summary>
    /// The lower end belongs to a band and the upper end does not: 30 degrees counts in 30-40.
    /// </summary>
    public static readonly (double From, double To)[] Bands = [(0, 30), (30, 40), (40, 50), (50, 60), (60, 70)];
    /// <summary>
    /// Pixels of the frame as rendered, so at 1280x720 the same 5 px is a stricter demand relative
    /// to the picture.
    /// </summary>
    public const double Tolerance = 5;
    private const double FrameMs = 1000 / 30.0;

    /// <summary>
    /// Page frames per band; right counts those of them with every corner within the tolerance.
    /// </summary>
    private readonly int[] seen = new int[Bands.Length];
    private readonly int[] right = new int[Bands.Length];
    private readonly List<double> latencies = [];
    private readonly List<(string Scene, double Ms)> latencyByScene = [];
    private string currentScene = "";
    private readonly List<Point2f[]> still = [];
    /// <summary>
    /// The first frame of each appearance still open, by page name.
    /// </summary>
    private readonly Dictionary<string, long> visibleSince = [];
    private readonly HashSet<string> reported = [];
    private long lastFrame;
    private readonly Dictionary<string, (int Seen, int Right, int Wrong)> perScene = [];
    private double jitterSquares;
    private int jitterCount;

    public string Name => name;
    public FrameTimes All { get; } = new(name + " all frames");
    public FrameTimes Tracking { get; } = new(name + " tracked, no detection");
    public int WrongFrames { get; private set; }
    public int Frames { get; private set; }
    public double TotalMs { get; private set; }

    /// <summary>A new sequence: every appearance of the last one ends.</summary>
    public void Start()
    {
        // Copied to a list because EndAppearance removes entries. currentScene and lastFrame still
        // belong to the old sequence here, so its latencies are booked under the right name.
        foreach (var page in visibleSince.Keys.ToList())
            EndAppearance(page);
    }

    // A page that left view without ever being reported counts as found only after all the frames it was in view.
    private void EndAppearance(string page)
    {
        // In view from frame 10 to 19 and not reported gives (19 + 1 - 10) frames, or 333 ms.
        if (!reported.Contains(page))
            AddLatency((lastFrame + 1 - visibleSince[page]) * FrameMs);
        visibleSince.Remove(page);
        reported.Remove(page);
    }

    /// <summary>A page counts for precision and for how soon it is found while at least this share of it is in view;
    /// reporting a page any part of which is in view is never wrong.</summary>
    public const double MeasuredInView = 0.5;

    public void Add(string scene, long frame, List<(string Name, Point2f[] Corners, double Tilt, double InView)> all, IReadOnlyList<TrackedPage> tracked,
        double ms, bool detected, bool stillStretch, TextWriter? trace = null)
    {
        currentScene = scene;
        // Precision and latency use this shorter list, while the wrong-page check below uses all,
        // so reporting a page that is 20% in view neither helps nor harms.
        var truth = all.Where(p => p.InView >= MeasuredInView).Select(p => (p.Name, p.Corners, p.Tilt)).ToList();
        Frames++;
        TotalMs += ms;
        All.Add(ms);
        // Frames without a tracked page are left out, since they would not show the cost of
        // following one.
        if (!detected && tracked.Count > 0)
            Tracking.Add(ms);
        // A scene's first frame finds no entry and starts from three zeros.
        var (sceneSeen, sceneRight, sceneWrong) = perScene.GetValueOrDefault(scene);
        if (trace is not null)
            trace.WriteLine($"      {frame,4} {(detected ? "D" : " ")} {ms,6:0.0} ms  " + string.Join("  ", all.Select(p =>
            {
                var match = tracked.FirstOrDefault(t => t.Name == p.Name);
                return $"{p.Name} {p.InView * 100:0}% tilt {p.Tilt:0} " + (match.Corners is null ? "not tracked" : $"error {MaxError(p.Corners, match.Corners):0.0} px");
            })) + string.Join("", tracked.Where(t => all.All(p => p.Name != t.Name)).Select(t => $"  WRONG {t.Name}")));
        // Counts the frame once, however many wrong pages it reports.
        if (tracked.Any(t => all.All(p => p.Name != t.Name)))
        {
            WrongFrames++;
            sceneWrong++;
        }
        foreach (var (page, corners, tilt) in truth)
        {
            // Gives -1 outside the bands: tilt 70 with lean 5 is an angle of 70.08 degrees, which
            // counts for the scene but for no band.
            var band = Array.FindIndex(Bands, b => tilt >= b.From && tilt < b.To);
            // Without a match this is a default value whose Corners are null, which means not
            // tracked.
            var match = tracked.FirstOrDefault(t => t.Name == page);
            var ok = match.Corners is not null && MaxError(corners, match.Corners) <= Tolerance;
            if (band >= 0)
            {
                seen[band]++;
                if (ok)
                    right[band]++;
            }
            sceneSeen++;
            if (ok)
                sceneRight++;
            // Keeps the first frame if the page is already known.
            visibleSince.TryAdd(page, frame);
            // HashSet.Add is true only the first time, so an appearance gets one latency. The name
            // is enough, even with corners beyond the tolerance; a report in the first frame gives
            // 0 ms.
            if (match.Corners is not null && reported.Add(page))
                AddLatency((frame - visibleSince[page]) * FrameMs);
        }
        // Must run before lastFrame is updated: EndAppearance needs the last frame the page was in
        // view, which is the one before this.
        foreach (var page in visibleSince.Keys.Where(p => truth.All(t => t.Name != p)).ToList())
            EndAppearance(page);
        lastFrame = frame;
        perScene[scene] = (sceneSeen, sceneRight, sceneWrong);
        // Leaves out the first half second (15 frames), and frames with no page or several, whose
        // corners could not be compared.
        if (stillStretch && frame >= 15 && tracked.Count == 1)
            still.Add(tracked[0].Corners);
    }

    /// <summary>Ends a still stretch: the spread of its corners about their mean.</summary>
    public void EndStill()
    {
        if (still.Count < 2)
            return;
        for (var c = 0; c < 4; c++)
        {
            // Each corner is compared with its own mean position, so a constant offset from the
            // truth is not jitter; precision covers that.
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

    /// <summary>
    /// Pools the page frames of all bands, so a band with more frames weighs more.
    /// </summary>
    public double Overall => seen.Sum() == 0 ? double.NaN : right.Sum() / (double)seen.Sum();

    public double SceneHit(string scene) => perScene.TryGetValue(scene, out var s) && s.Seen > 0 ? s.Right / (double)s.Seen : double.NaN;

    public int SceneWrong(string scene) => perScene.TryGetValue(scene, out var s) ? s.Wrong : 0;

    public double LatencyP95
    {
        get
        {
            if (latencies.Count == 0)
                return double.NaN;
            // Nearest rank: with 20 latencies, ceil(19) - 1 = 18 picks the second longest, and
            // with 10 the longest.
            var sorted = latencies.Order().ToArray();
            return sorted[Math.Clamp((int)Math.Ceiling(0.95 * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }

    public int Appearances => latencies.Count;

    /// <summary>Each appearance's time to first report, longest first.</summary>
    public string Latencies => string.Join(", ", latencyByScene.OrderByDescending(l => l.Ms).Select(l => $"{l.Ms:0} ({l.Scene})").Take(4))
        + (latencyByScene.Count > 4 ? $"; the other {latencyByScene.Count - 4} at most {latencyByScene.OrderByDescending(l => l.Ms).Skip(4).First().Ms:0} ms" : "");

    private void AddLatency(double ms)
    {
        latencies.Add(ms);
        latencyByScene.Add((currentScene, ms));
    }

    /// <summary>
    /// Root mean square distance of a corner from its mean: two readings 1 px apart are each 0.5 px
    /// off, which gives 0.5.
    /// </summary>
    public double Jitter => jitterCount == 0 ? double.NaN : Math.Sqrt(jitterSquares / jitterCount);

    /// <summary>
    /// Corners are paired by position in the array, so a right outline that starts at another
    /// corner has a large error.
    /// </summary>
    public static double MaxError(Point2f[] a, Point2f[] b) =>
        a.Zip(b, (p, q) => Math.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y))).Max();
}
