/*
 * Renders each sequence frame by frame, gives the same picture to a PageTracker and a
 * NaiveTracker, and prints their accuracy and CPU cost next to each other. Run reads the words,
 * builds the index from the demo pages and calls RunSize for each chosen frame size. RunSize
 * collects the figures in two TrackingScore objects: Start before a scene, Add for each frame,
 * EndStill after it, with the tables printed once the scenes are done. CandidateScaling is a
 * separate measurement of one detection against a small and a large index. The index and the page
 * pictures are made once in Run and shared by both.
 */
using System.Diagnostics;
using OpenCvSharp;
using PageLife.Tracking;

namespace PageLife.Bench;

/// <summary>
/// Page recognition on synthetic sequences rendered from the demo pages with known corners, at 640x480 and 1280x720:
/// the tracker side by side with a naive baseline that detects from scratch in every frame, on one core.
/// </summary>
internal static class TrackingBench
{
    private static readonly (int Width, int Height)[] Sizes = [(640, 480), (1280, 720)];

    /// <summary>Runs every sequence at both sizes and the 100-page index; words such as "640x480" pick a size,
    /// "scaling" the 100-page index alone, "trace" prints every frame, other words pick the sequences whose names
    /// contain them.</summary>
    public static void Run(TextWriter output, IReadOnlyList<string> words)
    {
        // Without a size word both sizes stay. With one, only exact matches stay, so "800x600"
        // alone leaves no size to run.
        var sizes = Sizes.Where(s => !words.Any(IsSize) || words.Contains($"{s.Width}x{s.Height}")).ToList();
        var trace = words.Contains("trace") ? output : null;
        // Any word turns the 100-page step off unless "scaling" is among them, so "640x480" alone
        // skips it.
        var scaling = words.Count == 0 || words.Contains("scaling");
        // What is left after the sizes and the two keywords filters scene names; a scene stays if
        // it contains at least one of these words, in any case.
        var only = words.Where(w => !IsSize(w) && w != "trace" && w != "scaling").ToList();
        var scenes = TrackingScenes.All.Where(s => only.Count == 0 || only.Any(w => s.Name.Contains(w, StringComparison.OrdinalIgnoreCase))).ToList();
        // ThreadClock counts only the calling thread, so work that OpenCV handed to threads of its
        // own would be missing from the times.
        Cv2.SetNumThreads(1);
        var root = RepositoryRoot();
        var folder = Path.Combine(root, "demo", "pages");
        // The folder lies outside the repository and is not deleted here, so features can be
        // reused by a later run.
        var cache = Path.Combine(Path.GetTempPath(), "pagelife-bench-features");
        var clock = Stopwatch.StartNew();
        using var index = TargetIndex.Build(folder, cacheFolder: cache);
        output.WriteLine($"Tracking: {index.Targets.Count} demo pages indexed in {clock.ElapsedMilliseconds} ms ({index.FromCache} from the feature cache), one core");
        // The array counts from 0 while page names count from 1: pages[2] is page-3.
        var pages = Enumerable.Range(1, 6).Select(n => SyntheticView.LoadPage(Path.Combine(folder, $"page-{n}.png"))).ToArray();
        using var lookAlike = LookAlikePage.Make(7);
        // Only the single word "scaling" skips the sequences; "scaling 640x480" runs that size and
        // the 100-page step.
        foreach (var (width, height) in words.SequenceEqual(["scaling"]) ? [] : sizes)
            RunSize(output, scenes, index, pages, lookAlike, width, height, trace);
        if (scaling)
            CandidateScaling(output, index, pages[2], cache);
        foreach (var page in pages)
            page.Dispose();
    }

    private static void RunSize(TextWriter output, IReadOnlyList<TrackingScene> scenes, TargetIndex index, Mat[] pages, Mat lookAlike, int width, int height, TextWriter? trace)
    {
        // Both scores gather over all scenes of one size and start empty for the next size.
        var ours = new TrackingScore("tracker");
        var naive = new TrackingScore("detect every frame");
        for (var s = 0; s < scenes.Count; s++)
        {
            var scene = scenes[s];
            // Both trackers are made anew for each scene, so nothing remembered from one sequence
            // helps in the next; only the index is shared.
            using var tracker = new PageTracker(index);
            using var baseline = new NaiveTracker(index);
            using var background = SyntheticView.Background(width, height, 100 + s);
            ours.Start();
            naive.Start();
            trace?.WriteLine($"    {scene.Name}, tracker:");
            for (var t = 0; t < scene.Length; t++)
            {
                // The seed fixes the noise of a frame: scene 2, frame 30 gets 2030. Scenes are
                // shorter than 1000 frames, so seeds don't collide. Since s counts the chosen
                // scenes, filtering by name changes a scene's seeds. The frame belongs to this
                // loop, which disposes it.
                var (frame, truth) = TrackingScenes.Render(scene.ShotAt(t), width, height, pages, lookAlike, s * 1000 + t, background);
                using (frame)
                {
                    // CPU time of this thread: on a busy machine wall time would count waiting for a core too.
                    var detections = tracker.Detections;
                    // The clock is read right around Process, so rendering and scoring stay out of
                    // the cost.
                    var start = ThreadClock.Milliseconds();
                    var tracked = tracker.Process(frame);
                    var ms = ThreadClock.Milliseconds() - start;
                    // A detection counter that moved during Process marks this frame as one with a
                    // detection; Add keeps the times of the other frames apart.
                    ours.Add(scene.Name, t, truth, tracked, ms, tracker.Detections != detections, scene.Still, trace);
                    start = ThreadClock.Milliseconds();
                    var found = baseline.Process(frame);
                    // Every baseline frame counts as a detection, so its "tracked, no detection"
                    // times stay empty.
                    naive.Add(scene.Name, t, truth, found, ThreadClock.Milliseconds() - start, true, scene.Still);
                }
            }
            // Runs before the next scene so that corners of two still scenes are not averaged
            // together.
            ours.EndStill();
            naive.EndStill();
        }
        output.WriteLine();
        output.WriteLine($"  {width}x{height}, {ours.Frames} frames in {scenes.Count} sequences at 30 fps; p@{TrackingScore.Tolerance:0}px = share of in-view page frames with every corner within {TrackingScore.Tolerance:0} px");
        // Seven characters match the figures below, which are six wide plus a percent sign.
        var bands = string.Join(" ", TrackingScore.Bands.Select(b => $"{$"{b.From:0}-{b.To:0}°",7}"));
        output.WriteLine($"  {"",-20} {bands} {"all",7} {"wrong",6} {"find p95",9} {"jitter",7} {"ms p50",7} {"ms p95",7} {"mean",6} {"track p95",9}");
        foreach (var score in new[] { ours, naive })
        {
            // Precision is a share from 0 to 1, or NaN for a band in which no page was seen.
            var precision = string.Join(" ", Enumerable.Range(0, TrackingScore.Bands.Length).Select(b => $"{score.Precision(b) * 100,6:0.0}%"));
            output.WriteLine($"  {score.Name,-20} {precision} {score.Overall * 100,6:0.0}% {score.WrongFrames,6} {score.LatencyP95,6:0} ms {score.Jitter,5:0.00}px {score.All.Percentile(50),7:0.0} {score.All.Percentile(95),7:0.0} {score.TotalMs / score.Frames,6:0.0} {score.Tracking.Percentile(95),9:0.0}");
        }
        // The ratio of totals equals the ratio of means, because both trackers got the same
        // frames. Below 1 the tracker is cheaper: 300 ms against 1200 ms prints 0.25x.
        output.WriteLine($"  cost per frame, tracker over baseline: {ours.TotalMs / naive.TotalMs:0.00}x (mean); first detection p95 over {ours.Appearances} appearances");
        output.WriteLine($"  tracker's time to first report, ms: {ours.Latencies}");
        output.WriteLine($"  by sequence: p@{TrackingScore.Tolerance:0}px tracker, baseline; wrong-page frames tracker, baseline");
        foreach (var scene in scenes)
            output.WriteLine($"    {scene.Name,-34} {Percent(ours.SceneHit(scene.Name)),7} {Percent(naive.SceneHit(scene.Name)),7} {ours.SceneWrong(scene.Name),5} {naive.SceneWrong(scene.Name),5}");
    }

    /// <summary>
    /// Anchored at both ends, so only a whole word such as "640x480" is a size and anything longer
    /// filters names.
    /// </summary>
    private static bool IsSize(string word) => System.Text.RegularExpressions.Regex.IsMatch(word, @"^\d+x\d+$");

    /// <summary>
    /// NaN comes from a scene without a measured page, such as the look-alike one, where only the
    /// wrong-page counts say something.
    /// </summary>
    private static string Percent(double share) => double.IsNaN(share) ? "-" : $"{share * 100:0.0}%";

    // Detection cost with the 6 demo pages against the same 6 among 100 (94 made-up look-alikes added).
    private static void CandidateScaling(TextWriter output, TargetIndex small, Mat page, string cache)
    {
        // A temporary folder takes the enlarged page set, so the demo folder itself is not
        // changed; the finally block removes it with its contents.
        var folder = Directory.CreateTempSubdirectory("pagelife-bench-pages-").FullName;
        try
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "demo", "pages")))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            for (var i = 0; i < 94; i++)
            {
                using var made = LookAlikePage.Make(2000 + i);
                Cv2.ImWrite(Path.Combine(folder, $"extra-{i:00}.png"), made);
            }
            var clock = Stopwatch.StartNew();
            // Built once and thrown away just to time it and to leave its features in the cache;
            // the second build then shows what the cache saves. Demo pages may already come from
            // the cache here, since Run has indexed them with the same folder.
            TargetIndex.Build(folder, cacheFolder: cache).Dispose();
            var first = clock.ElapsedMilliseconds;
            clock.Restart();
            // Declared inside the try block, so it is disposed before the finally block deletes
            // the folder it was built from.
            using var large = TargetIndex.Build(folder, cacheFolder: cache);
            var again = clock.ElapsedMilliseconds;
            using var background = SyntheticView.Background(640, 480, 5);
            using var frame = background.Clone();
            // By the formula in TrackingScenes.Filling, distance 2 makes the page about 61% of the
            // frame's height before tilt: 1.414 / (2 * 2 * tan 30°) = 0.61.
            SyntheticView.Draw(frame, page, SyntheticView.Corners(new PagePlacement(0, 0, 2f, 20, 0, 10), 1131.0 / 800, 640, 480, TrackingScenes.Fov));
            using var grey = new Mat();
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            output.WriteLine();
            output.WriteLine($"  Candidate step: 100 pages indexed in {first} ms, again in {again} ms ({large.FromCache} from the feature cache); one detection at 640x480:");
            // Both indexes search the same grey picture, so a difference in time comes from the
            // number of pages.
            foreach (var (name, index) in new[] { ("6 pages", small), ("100 pages", large) })
            {
                using var detector = new PageDetector(index, TrackerSettings.Default);
                var times = new FrameTimes(name);
                // Overwritten in each of the 30 rounds; the printed names are those of the last
                // one.
                List<string> found = [];
                for (var i = 0; i < 30; i++)
                {
                    var start = ThreadClock.Milliseconds();
                    found = detector.Detect(grey).Select(d => d.Page.Name).ToList();
                    times.Add(ThreadClock.Milliseconds() - start);
                }
                output.WriteLine($"    {name,-10} p50 {times.Percentile(50),6:0.0} ms  p95 {times.Percentile(95),6:0.0} ms  found: {string.Join(", ", found)}");
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the program's own folder until a parent holds PageLife.slnx, so the current
        // directory doesn't matter. Past the top of the drive Parent is null and the method
        // throws.
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "PageLife.slnx")))
            directory = directory.Parent;
        return directory?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }
}
