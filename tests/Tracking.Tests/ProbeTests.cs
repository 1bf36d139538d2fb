/*
 * Prints how the index, the detector and the tracker see the demo pages; it asserts nothing, so it
 * fails only when a step throws. For each chosen page and tilt it renders a view with known
 * corners, saves the frame, and writes the detected corners beside the true ones.
 */
using OpenCvSharp;
using Xunit.Abstractions;

namespace PageLife.Tracking.Tests;

public class ProbeTests(DemoPages demo, ITestOutputHelper output) : IClassFixture<DemoPages>
{
    [Fact]
    public void Probe()
    {
        foreach (var t in demo.Index.Targets)
            output.WriteLine($"{t.Name} {t.FeatureCount} {t.Spread:F2} {t.Rating} [{string.Join(",", t.MistakableFor)}]");
        foreach (var (number, tilt) in new[] { (1, 0), (6, 0), (3, 0), (4, 40) })
        {
            using var page = DemoPages.Page(number);
            var truth = SyntheticView.Corners(new PagePlacement(0.05f, -0.05f, 1.9f, tilt, 0, 0), DemoPages.Aspect, 640, 480, 60);
            using var frame = SyntheticView.Background(640, 480, seed: number);
            SyntheticView.Draw(frame, page, truth);
            Cv2.ImWrite($"/tmp/probe-{tilt}.png", frame);
            using var detector = new PageDetector(demo.Index, TrackerSettings.Default);
            using var grey = Grey.Of(frame);
            var found = detector.Detect(grey);
            output.WriteLine($"tilt {tilt}: {string.Join("; ", found.Select(d => $"{d.Page.Name} {d.Inliers} [{string.Join(" ", d.OnPage.Select(c => $"({c.X:F0},{c.Y:F0})"))}] {string.Join(" ", d.Corners.Select(c => $"({c.X:F0},{c.Y:F0})"))}"))} truth {string.Join(" ", truth.Select(c => $"({c.X:F0},{c.Y:F0})"))}");
            // A new tracker for each view carries no state over from the page before. It gets the
            // same frame four times, so the output shows from which frame on the page is reported.
            using var tracker = new PageTracker(demo.Index);
            for (var i = 0; i < 4; i++)
                output.WriteLine($"  frame {i}: {string.Join("; ", tracker.Process(frame).Select(p => p.Name + " " + string.Join(" ", p.Corners)))}");
        }
    }
}
