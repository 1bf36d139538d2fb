using OpenCvSharp;

namespace PageLife.Tracking.Tests;

/// <summary>Flow of points there and back: which points count as followed, on a textured picture moved a little.</summary>
public sealed class TwoWayFlowTests : IDisposable
{
    private static readonly Point2f Moved = new(2.5f, -1.5f);
    private readonly Mat before = new(200, 240, MatType.CV_8UC1);
    private readonly Mat after = new();

    public TwoWayFlowTests()
    {
        // Print on the left half, blank paper on the right: flow has nothing to hold on to there.
        using (var left = new Mat(before, new Rect(0, 0, 120, 200)))
        {
            Cv2.Randu(left, 0, 256);
            Cv2.GaussianBlur(left, left, new Size(0, 0), 2);
        }
        using (var right = new Mat(before, new Rect(120, 0, 120, 200)))
            right.SetTo(Scalar.All(200));
        using var shift = Mat.FromArray(new double[,] { { 1, 0, Moved.X }, { 0, 1, Moved.Y } });
        Cv2.WarpAffine(before, after, shift, before.Size(), InterpolationFlags.Linear, BorderTypes.Reflect101);
        // Somewhere the print changed between the two pictures (a hand came over it).
        using var changed = new Mat(after, new Rect(20, 160, 40, 36));
        Cv2.Randu(changed, 0, 256);
    }

    [Fact]
    public void Points_on_print_are_followed_to_where_they_went_and_points_on_blank_or_changed_paper_are_not()
    {
        Point2f[] onPrint = [new(40, 50), new(60, 120), new(80, 150)];
        Point2f[] lost = [new(170, 60), new(190, 140), new(40, 178)];

        var (moved, followed) = TwoWayFlow.Track(before, after, [.. onPrint, .. lost], TrackerSettings.Default)!.Value;

        for (var i = 0; i < onPrint.Length; i++)
        {
            Assert.True(followed[i]);
            Assert.Equal(onPrint[i].X + Moved.X, moved[i].X, 0.1);
            Assert.Equal(onPrint[i].Y + Moved.Y, moved[i].Y, 0.1);
        }
        Assert.All(followed.Skip(onPrint.Length), Assert.False);
    }

    [Fact]
    public void Points_refused_where_they_were_found_are_not_followed_and_too_few_give_nothing()
    {
        Point2f[] points = [new(40, 50), new(60, 120), new(80, 150)];

        var (_, followed) = TwoWayFlow.Track(before, after, points, TrackerSettings.Default, usable: p => p.Y > 100)!.Value;

        Assert.Equal([false, true, true], followed);
        Assert.Null(TwoWayFlow.Track(before, after, points, TrackerSettings.Default, atLeast: 3, usable: p => p.Y > 100));
    }

    public void Dispose()
    {
        before.Dispose();
        after.Dispose();
    }
}
