using System.Diagnostics;
using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Follows pages in frames pushed from a capture thread: flow runs on each pushed frame while detection runs on a
/// worker at a bounded rate, its findings carried by flow into the frame current when it finishes.
/// <see cref="Latest"/> returns at once with the last result.
/// </summary>
public sealed class LiveTracker : IDisposable
{
    // Whole-frame searches in a round of the search plan (at the working size and finely), and how often a frame
    // that has not changed since a round looked at it is searched again.
    private const int SearchesPerRound = 2;
    private const double UnchangedSearchSeconds = 1;

    private readonly TrackerSettings settings;
    private readonly PageFinder detector;
    private readonly TrackingCore core;
    private readonly SearchPlan plan;
    private readonly object gate = new();
    // The capture thread's grey frame, and the copy a finished detection gave back, to be filled for the next one:
    // the worker only ever holds a copy of its own.
    private readonly Mat grey = new();
    private Mat? spareCopy;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private IReadOnlyList<TrackedPage> latest = [];
    private Task<(List<Detection> Found, Mat Frame)>? detecting;
    // The frame the last whole-frame searches looked at, and how many of them in a row found it unchanged.
    private readonly StillView searched = new();
    private int unchangedSearches;
    private TimeSpan lastPush;
    private TimeSpan? lastDetection;
    private TimeSpan? lastStarted;
    private bool disposed;

    public LiveTracker(TargetIndex index, TrackerSettings? settings = null)
    {
        this.settings = settings ?? TrackerSettings.Default;
        detector = new PageFinder(index, this.settings);
        core = new TrackingCore(this.settings);
        plan = new SearchPlan(this.settings);
    }

    /// <summary>The pages tracked in the last frame handled.</summary>
    public IReadOnlyList<TrackedPage> Latest => Volatile.Read(ref latest);

    /// <summary>Hands a captured frame (BGR, BGRA or grey) to the tracker; the frame itself is not kept.</summary>
    public void Push(Mat frame)
    {
        lock (gate)
        {
            if (disposed)
                return;
            Grey.Into(frame, grey);
            var now = clock.Elapsed;
            var seconds = lastPush == TimeSpan.Zero ? 1 / settings.FrameRate : Math.Clamp((now - lastPush).TotalSeconds, 1 / 240.0, 0.5);
            lastPush = now;
            core.Follow(grey);
            if (detecting is { IsCompletedSuccessfully: true })
            {
                var (found, detectedOn) = detecting.Result;
                core.Merge(found, grey, detectedOn);
                spareCopy?.Dispose();
                spareCopy = detectedOn;
                detecting = null;
            }
            else if (detecting is { IsCompleted: true })
            {
                // A detection that failed in a way it should not have is dropped; the next one starts afresh.
                detecting = null;
            }
            plan.Observe(core.Tracks);
            if (detecting is null && DetectionDue(now) is { } due)
            {
                lastStarted = now;
                // Looking where a page went is no search as scheduled.
                if (due)
                {
                    lastDetection = now;
                    if (!core.WantsDetection)
                        CountSearch();
                }
                var copy = spareCopy ?? new Mat();
                spareCopy = null;
                grey.CopyTo(copy);
                var (area, skip) = plan.Next(core.Tracks, grey.Width, grey.Height, due);
                detecting = Task.Run(() => (DetectOrNothing(copy, area, skip), copy));
            }
            Volatile.Write(ref latest, core.Report(seconds));
        }
    }

    public void Dispose()
    {
        Task<(List<Detection> Found, Mat Frame)>? running;
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            running = detecting;
        }
        try
        {
            running?.Result.Frame.Dispose();
        }
        catch (AggregateException)
        {
            // It failed; its frame goes with the garbage.
        }
        detector.Dispose();
        core.Dispose();
        searched.Dispose();
        grey.Dispose();
        spareCopy?.Dispose();
    }

    // A detection that fails (it should not) finds nothing rather than stopping the tracker.
    private List<Detection> DetectOrNothing(Mat grey, DetectionArea area, IReadOnlySet<string>? skip)
    {
        try
        {
            return detector.Detect(grey, skip, settings.MaxPages, area);
        }
        catch (OpenCVException)
        {
            return [];
        }
    }

    // Detection runs at most at the live rate, and while pages are followed well only now and then. A frame that has
    // not changed since a whole round of searches (each size of the plan once) looked at it holds nothing they did
    // not find: until it changes (the camera or a page moves, the light changes), it is searched again once a second.
    // True for a search as scheduled, false for a look where a page has just gone, null for none.
    private bool? DetectionDue(TimeSpan now)
    {
        if (lastDetection is not { } last)
            return true;
        if (lastStarted is { } started && (now - started).TotalSeconds < 1 / settings.LiveDetectionsPerSecond)
            return null;
        var since = (now - last).TotalSeconds;
        if (core.WantsDetection)
            return true;
        var scheduled = !(core.AnyConfirmed && since < settings.RedetectInterval / settings.FrameRate)
            && (since >= UnchangedSearchSeconds || unchangedSearches < SearchesPerRound || !searched.Holds(grey, [WholeFrame()]));
        return scheduled ? true : plan.Watching ? false : null;
    }

    private void CountSearch()
    {
        if (searched.Holds(grey, [WholeFrame()]))
        {
            unchangedSearches++;
            return;
        }
        searched.Keep(grey);
        unchangedSearches = 1;
    }

    private Point2f[] WholeFrame() => [new(0, 0), new(grey.Width, 0), new(grey.Width, grey.Height), new(0, grey.Height)];
}
