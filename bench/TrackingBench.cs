/*
 * Renders page sequences whose corners are known and scores two trackers on the same frames,
 * printing accuracy, delay and CPU side by side. Run reads the command words, builds the scenes
 * and the index of target pages, then hands the chosen sequences to RunSize for one resolution at
 * a time. RunSize feeds a rendered frame to the tracker and then to the baseline, adds both
 * results to their own TrackingScore, and Print sets the two scores against each other. Writing
 * sample pictures and timing detection among 100 pages are separate paths. Seeds taken from
 * sequence names keep the rendering repeatable.
 */
using System.Diagnostics;
using OpenCvSharp;
using PageLife.TestSupport;
using PageLife.Tracking;

namespace PageLife.Bench;

/// <summary>
/// Page recognition on rendered sequences with known corners, under the conditions a webcam meets, at 640x480,
/// 1280x720 and (small pages) 1920x1080: the tracker side by side with a naive baseline that detects from scratch
/// in every frame at the frame's own resolution, each frame's whole-process CPU measured around each.
/// </summary>
internal static class TrackingBench
{
    private static readonly (int Width, int Height)[] Sizes = [(640, 480), (1280, 720), (1920, 1080)];

    /// <summary>Runs every sequence at every size and the 100-page index; words such as "640x480" pick a size,
    /// "scaling" the 100-page index alone, "trace" prints every frame, "pictures" writes frames to look at, "heldout" runs the held-out sequences instead, "heldout2" the second held-out set, other words pick the sequences whose names
    /// contain them.</summary>
    public static void Run(TextWriter output, IReadOnlyList<string> words)
    {
        // With no size word every size stays; otherwise only the named ones do. A word shaped like
        // a size but not listed, such as "800x600", leaves no size to run.
        var sizes = Sizes.Where(s => !words.Any(IsSize) || words.Contains($"{s.Width}x{s.Height}")).ToList();
        var trace = words.Contains("trace") ? output : null;
        var heldOut = words.Contains("heldout");
        var heldOut2 = words.Contains("heldout2");
        // Runs when there are no words at all or when it is named, so "640x480" alone leaves it
        // out.
        var scaling = words.Count == 0 || words.Contains("scaling");
        // Words that are neither sizes nor switches become name filters. A new switch must be
        // added to this list too, or it would be taken for a filter and select no sequences unless
        // a name contains it.
        var only = words.Where(w => !IsSize(w) && w is not ("trace" or "scaling" or "pictures" or "heldout" or "heldout2")).ToList();
        // OpenCV's threads as the app sets them.
        OpenCvThreads.Apply();
        var root = RepositoryRoot();
        var demoPages = Path.Combine(root, "demo", "pages");
        // "heldout2" wins if both held-out words are given. The scenes own the folder the index is
        // built from and delete it on disposal; the index is declared later, so it is disposed
        // first.
        using var scenes = heldOut2 ? HeldOut2Scenes.Make(demoPages) : heldOut ? HeldOutScenes.Make(demoPages) : TrackingScenes.Make(demoPages);
        // Held-out runs stop at 720 lines unless a size is asked for by name.
        if ((heldOut || heldOut2) && !words.Any(IsSize))
            sizes.RemoveAll(s => s.Height > 720);
        // A sequence is kept if its name contains at least one of the filter words, in either
        // case, so "photo glare" widens the choice and does not narrow it.
        var chosen = scenes.All().Where(s => only.Count == 0 || only.Any(w => s.Name.Contains(w, StringComparison.OrdinalIgnoreCase))).ToList();
        // Returns before the index is built, since drawing the true outlines needs no recognition.
        if (words.Contains("pictures"))
        {
            Pictures(output, chosen, scenes);
            return;
        }
        var cache = Path.Combine(Path.GetTempPath(), "pagelife-bench-features");
        var clock = Stopwatch.StartNew();
        using var index = TargetIndex.Build(scenes.Folder, cacheFolder: cache);
        output.WriteLine($"Tracking: {index.Targets.Count} pages indexed in {clock.ElapsedMilliseconds} ms ({index.FromCache} from the feature cache): "
            + string.Join(", ", index.Targets.Select(t => $"{t.Name} {t.FeatureCount} features, rated {t.Rating}")));
        // "scaling" as the only word skips the sequences; "scaling 640x480" runs them at that size
        // and the 100-page step as well.
        foreach (var (width, height) in words.SequenceEqual(["scaling"]) ? [] : sizes)
        {
            // Above 720 lines only the sequences marked Full remain, and the size is skipped if
            // the filters leave none of them.
            var here = chosen.Where(s => s.Full || height <= 720).ToList();
            if (here.Count > 0)
                RunSize(output, here, scenes, index, width, height, trace);
        }
        if (scaling)
            CandidateScaling(output, index, scenes.Images[2], cache);
    }

    // Three frames of each sequence at 1280x720 with the true outlines drawn, to look at.
    private static void Pictures(TextWriter output, List<TrackingScene> sequences, TrackingScenes scenes)
    {
        var folder = Directory.CreateTempSubdirectory("pagelife-bench-pictures-").FullName;
        for (var s = 0; s < sequences.Count; s++)
        {
            output.WriteLine($"  {s:00}: {sequences[s].Name}");
            // The start, a third and half of the way through: frames 0, 30 and 45 of a 90-frame
            // sequence.
            foreach (var t in new[] { 0, sequences[s].Length / 3, sequences[s].Length / 2 })
            {
                // The same desk seed as in RunSize, so the pictures show what the trackers get at
                // 1280x720. Change both together.
                using var background = sequences[s].Room.Desk(1280, 720, 100 + SeedOf(sequences[s]));
                using var light = sequences[s].Room.Light?.Invoke(1280, 720);
                using var rendered = Render(sequences[s], t, scenes, background, light);
                foreach (var page in rendered.Truth)
                    Cv2.Polylines(rendered.Frame, [page.Corners.Select(c => new Point(c.X, c.Y)).ToArray()], true, new Scalar(0, 0, 255), 1);
                Cv2.ImWrite(Path.Combine(folder, $"{s:00}-{t:000}.png"), rendered.Frame);
            }
        }
        output.WriteLine($"  pictures of {sequences.Count} sequences in {folder}");
    }

    /// <summary>
    /// One score per tracker gathers all the sequences of this size. Both scores must get the same
    /// Start, Add and End calls, because Print looks up the baseline's groups and kinds by the
    /// tracker's keys.
    /// </summary>
    private static void RunSize(TextWriter output, List<TrackingScene> sequences, TrackingScenes scenes, TargetIndex index, int width, int height, TextWriter? trace)
    {
        var ours = new TrackingScore("tracker");
        var naive = new TrackingScore("detect every frame");
        for (var s = 0; s < sequences.Count; s++)
        {
            var scene = sequences[s];
            // New trackers for every sequence, so a page followed in the last one cannot help or
            // harm this one; only the index is shared.
            using var tracker = new PageTracker(index);
            using var baseline = new NaiveTracker(index);
            var seed = SeedOf(scene);
            // Desk and light are made once per sequence and reused for its frames.
            using var background = scene.Room.Desk(width, height, 100 + seed);
            using var light = scene.Room.Light?.Invoke(width, height);
            ours.Start(scene.Group, scene.Kind);
            naive.Start(scene.Group, scene.Kind);
            trace?.WriteLine($"    {scene.Name}, tracker:");
            for (var t = 0; t < scene.Length; t++)
            {
                var shot = scene.ShotAt(t);
                using var rendered = Render(scene, t, scenes, background, light);
                // The look-alike has no target name and drops out here, so a target reported in
                // its place finds no true page and counts as wrong.
                var truth = rendered.Truth.Where(p => scenes.Names[p.Image] is not null)
                    .Select(p => (scenes.Names[p.Image]!, p.Corners, p.InView, p.ViewAngle)).ToList();
                // Names of the shot's pages whether in view or not: reporting one that has left
                // the view counts as off, while a name missing from this set counts as wrong.
                var inShot = shot.Pages.Select(p => scenes.Names[p.Image]).OfType<string>().ToHashSet();
                // Only Process lies between the two readings, which keeps rendering and scoring
                // out of the cost. The process clock also counts work done on other threads.
                var start = ThreadClock.ProcessMilliseconds();
                var tracked = tracker.Process(rendered.Frame);
                var ms = ThreadClock.ProcessMilliseconds() - start;
                ours.Add(scene.Name, t, truth, inShot, tracked, ms, width, height, scene.Still, trace);
                start = ThreadClock.ProcessMilliseconds();
                // The baseline gets the same image after the tracker, so nothing may draw on the
                // frame between the two calls.
                var found = baseline.Process(rendered.Frame);
                naive.Add(scene.Name, t, truth, inShot, found, ThreadClock.ProcessMilliseconds() - start, width, height, scene.Still);
            }
            // Jitter is measured about the mean of one still stretch, so the stretch is closed
            // before another sequence can add corners from a different position.
            ours.EndStill();
            naive.EndStill();
        }
        // Start closes the appearances of the sequence before it, but nothing follows the last
        // one. Without this, a page still in view and never reported would be missing from the
        // find times.
        ours.EndAll();
        naive.EndAll();
        Print(output, ours, naive, width, height, sequences.Count);
    }

    /// <summary>
    /// The frame number is added to a thousand times the sequence's seed, so frame 23 of a sequence
    /// with seed 417 uses 417023 and frames of a sequence differ yet repeat from run to run. Light
    /// is applied to the finished frame in place; the caller disposes the result.
    /// </summary>
    private static RenderedFrame Render(TrackingScene scene, int t, TrackingScenes scenes, Mat background, Mat? light)
    {
        var rendered = ConditionRenderer.Render(scene.ShotAt(t), scenes.Images, background, TrackingScenes.Fov, SeedOf(scene) * 1000 + t);
        SceneRoom.Apply(rendered.Frame, light);
        return rendered;
    }

    private static void Print(TextWriter output, TrackingScore ours, TrackingScore naive, int width, int height, int sequences)
    {
        output.WriteLine();
        output.WriteLine($"  {width}x{height}, {ours.Total.Frames} frames in {sequences} sequences at 30 fps, tracker / baseline. p@5: share of frames with a page at least half in view");
        output.WriteLine($"  whose every corner is within 5 px; off: frames placing a page over 10 px off at a point of it in view, or reporting one gone; wrong: a page");
        output.WriteLine($"  not there at all; find p95: time from a page coming into view to its first report; CPU: the whole process's, ms per frame");
        output.WriteLine($"    {"condition",-36} {"frames",6} {"p@5",15} {"off",11} {"wrong",9} {"find p95 ms",13} {"CPU ms",13}");
        foreach (var (group, mine) in ours.Groups)
            output.WriteLine(Row(group, mine, naive.Groups[group]));
        output.WriteLine(Row("all", ours.Total, naive.Total));
        // Sequences without a kind have an empty one; they appear in the first table only.
        var kinds = ours.Kinds.Keys.Select(k => k.Kind).Where(k => k.Length > 0).Distinct().ToList();
        output.WriteLine($"  by kind of page, p@5 tracker / baseline:");
        output.WriteLine($"    {"",-36} {string.Join(" ", kinds.Select(k => $"{k,15}"))}");
        // Groups measured on no named kind are left out. A missing pair prints 15 blanks, the
        // width of two 7-wide figures and the space between them, to keep the columns in line.
        foreach (var group in ours.Groups.Keys.Where(g => kinds.Any(k => ours.Kinds.ContainsKey((g, k)))))
            output.WriteLine($"    {group,-36} {string.Join(" ", kinds.Select(k => ours.Kinds.TryGetValue((group, k), out var mine)
                ? $"{Percent(mine.Hit),7} {Percent(naive.Kinds[(group, k)].Hit),7}" : $"{"",15}"))}");
        output.WriteLine($"  by kind of page, find p95 ms tracker / baseline:");
        output.WriteLine($"    {"",-36} {string.Join(" ", kinds.Select(k => $"{k,15}"))}");
        foreach (var group in ours.Groups.Keys.Where(g => kinds.Any(k => ours.Kinds.ContainsKey((g, k)))))
            output.WriteLine($"    {group,-36} {string.Join(" ", kinds.Select(k => ours.Kinds.TryGetValue((group, k), out var mine)
                ? $"{Ms(mine.LatencyP95),7} {Ms(naive.Kinds[(group, k)].LatencyP95),7}" : $"{"",15}"))}");
        var faults = ours.Kinds.Where(k => k.Key.Kind.Length > 0 && (k.Value.Off > 0 || k.Value.Wrong > 0))
            .Select(k => $"{k.Key.Group}, {k.Key.Kind} {k.Value.Off}/{k.Value.Wrong}").ToList();
        if (faults.Count > 0)
            output.WriteLine($"  tracker's off / wrong frames by kind of page: {string.Join("; ", faults)}");
        var bands = string.Join("  ", TrackingScore.Bands.Select((b, i) => $"{b.From:0}-{b.To:0}° {Percent(ours.Precision(i))} / {Percent(naive.Precision(i))}"));
        output.WriteLine($"  by view angle, p@5: {bands}");
        // Both totals cover the same frames, so the ratio of the summed CPU is also the ratio per
        // frame.
        output.WriteLine($"  still page jitter {ours.Jitter:0.00} px / {naive.Jitter:0.00} px; CPU per frame, tracker over baseline: {ours.Total.CpuMs / naive.Total.CpuMs:0.00}x; tracker's frame p50 {ours.All.Percentile(50):0.0} ms, p95 {ours.All.Percentile(95):0.0} ms");
        if (ours.OffExamples.Count > 0)
            output.WriteLine($"  tracker's first off frames: {string.Join("; ", ours.OffExamples)}");
    }

    /// <summary>
    /// Pairs of figures fill the header's widths: 7+1+7 is its 15 for p@5, 5+1+5 its 11 for off.
    /// Change the two together. The floor of 1 avoids dividing by zero frames.
    /// </summary>
    private static string Row(string name, TrackingScore.Group mine, TrackingScore.Group theirs) =>
        $"    {name,-36} {mine.Frames,6} {Percent(mine.Hit),7} {Percent(theirs.Hit),7} {mine.Off,5} {theirs.Off,5} {mine.Wrong,4} {theirs.Wrong,4} "
        + $"{Ms(mine.LatencyP95),6} {Ms(theirs.LatencyP95),6} {mine.CpuMs / Math.Max(1, mine.Frames),6:0.0} {theirs.CpuMs / Math.Max(1, theirs.Frames),6:0.0}";

    private static string Ms(double ms) => double.IsNaN(ms) ? "-" : $"{ms:0}";

    // A sequence's desk and noise come from its name, so a sequence run alone is the same as in the whole run.
    private static int SeedOf(TrackingScene scene) => scene.Name.Sum(c => c) % 1000;

    /// <summary>
    /// Tests the form alone; whether the size is one of Sizes is settled in Run.
    /// </summary>
    private static bool IsSize(string word) => System.Text.RegularExpressions.Regex.IsMatch(word, @"^\d+x\d+$");

    /// <summary>
    /// Takes a share from 0 to 1, so 0.953 gives 95.3%. NaN means no target page was ever at least
    /// half in view, as with the look-alike sequence, and prints a dash.
    /// </summary>
    private static string Percent(double share) => double.IsNaN(share) ? "-" : $"{share * 100:0.0}%";

    // Detection cost with the benchmark's pages against the same among 100 (made-up look-alikes added).
    private static void CandidateScaling(TextWriter output, TargetIndex small, Mat page, string cache)
    {
        var folder = Directory.CreateTempSubdirectory("pagelife-bench-pages-").FullName;
        try
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "demo", "pages")))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            // Together with six demo pages these make 100. The "100 pages" labels below are fixed
            // text and must follow this count.
            for (var i = 0; i < 94; i++)
            {
                using var made = LookAlikePage.Make(2000 + i);
                Cv2.ImWrite(Path.Combine(folder, $"extra-{i:00}.png"), made);
            }
            var clock = Stopwatch.StartNew();
            // Built twice over one cache folder, so the second time shows what loading costs once
            // the features are stored. The first index serves only for its timing.
            TargetIndex.Build(folder, cacheFolder: cache).Dispose();
            var first = clock.ElapsedMilliseconds;
            clock.Restart();
            using var large = TargetIndex.Build(folder, cacheFolder: cache);
            var again = clock.ElapsedMilliseconds;
            using var background = SyntheticView.Background(640, 480, 5);
            using var frame = background.Clone();
            SyntheticView.Draw(frame, page, SyntheticView.Corners(new PagePlacement(0, 0, 2f, 20, 0, 10), 1131.0 / 800, 640, 480, TrackingScenes.Fov));
            using var grey = new Mat();
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            output.WriteLine();
            output.WriteLine($"  Candidate step: 100 pages indexed in {first} ms, again in {again} ms ({large.FromCache} from the feature cache); one detection at 640x480:");
            // Both indexes are searched with the same grey frame, so the difference in time comes
            // from the number of pages.
            foreach (var (name, index) in new[] { ($"{small.Targets.Count} pages", small), ("100 pages", large) })
            {
                using var detector = new PageDetector(index, TrackerSettings.Default);
                var times = new FrameTimes(name);
                List<string> found = [];
                for (var i = 0; i < 30; i++)
                {
                    // CPU of the calling thread only, unlike the process clock in RunSize, so
                    // these figures are not comparable with the table's.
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

    /// <summary>
    /// Climbs from the program's own folder until a parent holds the solution file, so the working
    /// directory does not matter; it throws once no parent is left.
    /// </summary>
    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "PageLife.slnx")))
            directory = directory.Parent;
        return directory?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }
}
