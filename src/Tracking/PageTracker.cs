using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Follows pages through frames given one after another, with detection scheduled by frame count, so the same frames
/// always give the same pages (the offline tracker of the track command and of tests).
/// </summary>
public sealed class PageTracker : IDisposable
{
    private readonly PageFinder detector;
    private readonly TrackingCore core;
    private readonly TrackerSettings settings;
    private readonly SearchPlan plan;
    private readonly Mat grey = new();
    private long frameNumber = -1;
    private long lastDetection = long.MinValue / 2;

    public PageTracker(TargetIndex index, TrackerSettings? settings = null)
    {
        this.settings = settings ?? TrackerSettings.Default;
        detector = new PageFinder(index, this.settings);
        core = new TrackingCore(this.settings);
        plan = new SearchPlan(this.settings);
    }

    /// <summary>Frames in which detection ran so far (for figures).</summary>
    public int Detections { get; private set; }

    /// <summary>Takes the next frame (BGR, BGRA or grey) and returns the pages tracked in it.</summary>
    public IReadOnlyList<TrackedPage> Process(Mat frame)
    {
        frameNumber++;
        Grey.Into(frame, grey);
        core.Follow(grey);
        var interval = core.AnyConfirmed ? settings.RedetectInterval : settings.SearchInterval;
        var due = core.WantsDetection || frameNumber - lastDetection >= interval;
        if (due || (plan.Watching && frameNumber % 2 == 0))
        {
            var (area, skip) = plan.Next(core.Tracks, grey.Width, grey.Height, due);
            core.Merge(detector.Detect(grey, skip, settings.MaxPages, area), grey);
            // Looking where a page went is no search as scheduled.
            if (due)
                lastDetection = frameNumber;
            Detections++;
        }
        plan.Observe(core.Tracks);
        return core.Report(1 / settings.FrameRate);
    }

    public void Dispose()
    {
        detector.Dispose();
        core.Dispose();
        grey.Dispose();
    }
}
