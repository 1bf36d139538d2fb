using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>
/// A rendered sequence run through the offline tracker: for every frame, the truth of each page in view and what
/// was reported, and how far off a reported page is where it is in view.
/// </summary>
internal sealed class Sequence
{
    private Sequence(List<Frame> frames) => Frames = frames;

    public sealed record Frame(IReadOnlyList<PageTruth> Truth, IReadOnlyList<TrackedPage> Tracked, int Width, int Height);

    public List<Frame> Frames { get; }

    /// <summary>Renders <paramref name="frames"/> shots over a desk of this size and tracks them.</summary>
    public static Sequence Run(TargetIndex index, IReadOnlyList<Mat> images, Func<int, ConditionShot> shotAt, int frames, int width = 640, int height = 480)
    {
        using var tracker = new PageTracker(index);
        using var background = SyntheticView.Background(width, height, 11);
        var seen = new List<Frame>();
        for (var t = 0; t < frames; t++)
        {
            using var rendered = ConditionRenderer.Render(shotAt(t), images, background, Views.Fov, 100 + t);
            seen.Add(new Frame(rendered.Truth, tracker.Process(rendered.Frame), width, height));
        }
        return new Sequence(seen);
    }

    /// <summary>The first frame in which a page of this name is reported.</summary>
    public int FirstReported(string name) => Frames.FindIndex(f => f.Tracked.Any(p => p.Name == name));

    /// <summary>
    /// Frames that place a page more than <paramref name="limit"/> pixels off at a point of it in view, or report a
    /// page none of which is in view (image <paramref name="image"/> of the truth is the page named
    /// <paramref name="name"/>).
    /// </summary>
    public List<int> OffFrames(string name, int image = 0, double limit = 10) =>
        Enumerable.Range(0, Frames.Count).Where(i =>
        {
            var frame = Frames[i];
            var reported = frame.Tracked.FirstOrDefault(p => p.Name == name);
            if (reported.Corners is null)
                return false;
            var truth = frame.Truth.FirstOrDefault(p => p.Image == image);
            return truth is null || PlacementError.Visible(truth.Corners, reported.Corners, frame.Width, frame.Height) > limit;
        }).ToList();

    /// <summary>The share of frames with the page at least half in view whose corners are all within 5 pixels.</summary>
    public double Precision(string name, int image = 0)
    {
        var measured = Frames.Where(f => f.Truth.Any(p => p.Image == image && p.InView >= 0.5)).ToList();
        return measured.Count(f => f.Tracked.FirstOrDefault(p => p.Name == name).Corners is { } corners
            && Views.MaxError(f.Truth.First(p => p.Image == image).Corners, corners) <= 5) / (double)Math.Max(1, measured.Count);
    }
}
