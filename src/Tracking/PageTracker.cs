using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Follows pages through frames given one after another, with detection scheduled by frame count, so the same frames
/// always give the same pages (the offline tracker of the track command and of tests).
/// </summary>
public sealed class PageTracker : IDisposable
{
    private readonly PageDetector detector;
    private readonly TrackerSettings settings;

    public PageTracker(TargetIndex index, TrackerSettings? settings = null)
    {
        this.settings = settings ?? TrackerSettings.Default;
        detector = new PageDetector(index, this.settings);
    }

    /// <summary>Takes the next frame (BGR, BGRA or grey) and returns the pages tracked in it.</summary>
    public IReadOnlyList<TrackedPage> Process(Mat frame)
    {
        using var grey = Grey.Of(frame);
        return detector.Detect(grey, null, settings.MaxPages).Select(d => new TrackedPage(d.Page.Name, d.Corners)).ToList();
    }

    public void Dispose() => detector.Dispose();
}
