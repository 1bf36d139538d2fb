using OpenCvSharp;
using PageLife.Tracking;

namespace PageLife.Bench;

/// <summary>The baseline: ORB and a robust homography on the whole frame at its own resolution in every frame,
/// reported as found, with no flow and no smoothing.</summary>
internal sealed class NaiveTracker(TargetIndex index) : IDisposable
{
    private readonly PageDetector detector = new(index, TrackerSettings.Default with { FrameSizeCap = int.MaxValue });

    public IReadOnlyList<TrackedPage> Process(Mat frame)
    {
        using var grey = new Mat();
        Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        return detector.Detect(grey, null, TrackerSettings.Default.MaxPages)
            .Select(d => new TrackedPage(d.Page.Name, d.Corners))
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .ToList();
    }

    public void Dispose() => detector.Dispose();
}
