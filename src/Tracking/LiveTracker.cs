using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Follows pages in frames pushed from a capture thread: flow runs on each pushed frame while detection runs on a
/// worker at a bounded rate; <see cref="Latest"/> returns at once with the last result.
/// </summary>
public sealed class LiveTracker : IDisposable
{
    private readonly PageTracker tracker;
    private readonly object gate = new();
    private IReadOnlyList<TrackedPage> latest = [];

    public LiveTracker(TargetIndex index, TrackerSettings? settings = null) => tracker = new PageTracker(index, settings);

    /// <summary>The pages tracked in the last frame handled.</summary>
    public IReadOnlyList<TrackedPage> Latest => Volatile.Read(ref latest);

    /// <summary>Hands a captured frame to the tracker; the frame is not kept.</summary>
    public void Push(Mat frame)
    {
        lock (gate)
            Volatile.Write(ref latest, tracker.Process(frame));
    }

    public void Dispose()
    {
        lock (gate)
            tracker.Dispose();
    }
}
