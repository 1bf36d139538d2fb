using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Tries a page of an index under one of the conditions a reader's webcam meets it under (<see cref="PageConditions"/>):
/// the condition's frames are rendered at 640x480 over a desk, each with the page's true corners, and followed by the
/// app's tracker over the whole index frame by frame; a frame counts when at least half the page is in view, and finds
/// the page when the page is reported with every corner within <see cref="Tolerance"/> pixels. The same page, condition
/// and seed always give the same score.
/// </summary>
public static class PageTrial
{
    public const int FrameWidth = 640;
    public const int FrameHeight = 480;

    /// <summary>The vertical field of view the frames are rendered with (the virtual camera's).</summary>
    public const double FieldOfView = 60;

    /// <summary>A page reported further off than this (at any corner) is not found where it is.</summary>
    public const double Tolerance = 5;

    /// <summary>A frame counts while at least this share of the page is in view.</summary>
    public const double MeasuredInView = 0.5;

    /// <summary>A page found in less than this share of a condition's frames fails the condition.</summary>
    public const double PassShare = 0.9;

    /// <summary>Renders the condition's frames of page <paramref name="target"/> (its image, BGR) and scores the tracker on them.</summary>
    public static ConditionScore Run(TargetIndex index, int target, Mat image, PageCondition condition, int seed)
    {
        var name = index.Targets[target].Name;
        using var background = SyntheticView.Background(FrameWidth, FrameHeight, seed);
        using var tracker = new PageTracker(index);
        var (seen, found) = (0, 0);
        var takenFor = new Dictionary<string, int>(StringComparer.Ordinal);
        Mat[] images = [image];
        for (var t = 0; t < condition.Frames; t++)
        {
            using var rendered = ConditionRenderer.Render(condition.ShotAt(t), images, background, FieldOfView, seed * 1000 + t);
            var pages = tracker.Process(rendered.Frame);
            // Only this page is in the frame: any other reported is a mistake wherever it is placed.
            foreach (var other in pages.Where(p => p.Name != name))
                takenFor[other.Name] = takenFor.GetValueOrDefault(other.Name) + 1;
            if (rendered.Truth is not [var truth, ..] || truth.InView < MeasuredInView)
                continue;
            seen++;
            if (pages.FirstOrDefault(p => p.Name == name) is { Corners: { } mine } && MaxError(mine, truth.Corners) <= Tolerance)
                found++;
        }
        return new ConditionScore(condition.Name, seen, found, takenFor);
    }

    /// <summary>
    /// The rating of a page's scores: from how often it was found over the conditions, each counted alike, held down
    /// by each condition it fails and to 1 when it was taken for another page in more than a frame in twenty.
    /// </summary>
    public static int RatingOf(IReadOnlyList<ConditionScore> scores)
    {
        if (scores.Count == 0)
            return 0;
        var found = scores.Average(s => s.Share);
        var rating = found switch { >= 0.95 => 5, >= 0.85 => 4, >= 0.7 => 3, >= 0.5 => 2, >= 0.25 => 1, _ => 0 };
        var fails = scores.Count(s => s.Share < PassShare);
        rating = Math.Min(rating, fails switch { 0 => 5, 1 => 4, 2 => 3, 3 or 4 => 2, _ => 1 });
        var frames = Math.Max(1, scores.Sum(s => s.Seen));
        var mistaken = scores.Sum(s => s.TakenFor.Values.Sum());
        return mistaken * 20 > frames ? Math.Min(rating, 1) : rating;
    }

    private static double MaxError(Point2f[] reported, Point2f[] truth) =>
        Enumerable.Range(0, 4).Max(k => Math.Sqrt(Math.Pow(reported[k].X - truth[k].X, 2) + Math.Pow(reported[k].Y - truth[k].Y, 2)));
}
