using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>Rendered camera frames with pages at known places, and how far tracked corners are from the truth.</summary>
internal static class Views
{
    public const int Width = 640, Height = 480;
    public const double Fov = 60;

    public static Point2f[] Truth(PagePlacement at, double aspect = DemoPages.Aspect, int width = Width, int height = Height) =>
        SyntheticView.Corners(at, aspect, width, height, Fov);

    /// <summary>A frame over a textured background with each page painted where its placement puts it.</summary>
    public static Mat Frame(int seed, params (Mat Page, PagePlacement At)[] pages)
    {
        var frame = SyntheticView.Background(Width, Height, seed);
        foreach (var (page, at) in pages)
            SyntheticView.Draw(frame, page, Truth(at, page.Height / (double)page.Width));
        return frame;
    }

    public static double MaxError(Point2f[] truth, Point2f[] seen) => PlacementError.Corners(truth, seen);

    /// <summary>The pages tracked after a few frames of the same view.</summary>
    public static IReadOnlyList<TrackedPage> Settled(PageTracker tracker, Mat frame, int frames = 4)
    {
        IReadOnlyList<TrackedPage> seen = [];
        for (var i = 0; i < frames; i++)
            seen = tracker.Process(frame);
        return seen;
    }
}
