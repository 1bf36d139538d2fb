using OpenCvSharp;

namespace PageLife.Tracking.Tests;

public class RecognitionTests(DemoPages demo) : IClassFixture<DemoPages>
{
    private const int Width = 640, Height = 480;
    private const double Fov = 60;

    public static TheoryData<int, float, float, float> Views()
    {
        var data = new TheoryData<int, float, float, float>();
        for (var page = 1; page <= 6; page++)
        {
            data.Add(page, 0, 0, 0);
            data.Add(page, 40, 10, 25);
            data.Add(page, 55, -15, -60);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void A_rendered_page_is_recognised_with_its_corners_where_they_were_drawn(int number, float tilt, float lean, float turn)
    {
        using var page = DemoPages.Page(number);
        var truth = SyntheticView.Corners(new PagePlacement(0.05f, -0.05f, 1.9f, tilt, lean, turn), DemoPages.Aspect, Width, Height, Fov);
        using var frame = SyntheticView.Background(Width, Height, seed: number);
        SyntheticView.Draw(frame, page, truth);
        using var tracker = new PageTracker(demo.Index);

        IReadOnlyList<TrackedPage> seen = [];
        for (var i = 0; i < 4; i++)
            seen = tracker.Process(frame);

        var tracked = Assert.Single(seen);
        Assert.Equal($"page-{number}", tracked.Name);
        var error = truth.Zip(tracked.Corners, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Max();
        Assert.True(error < 3, $"corners {error:F2} px from the truth");
    }
}
