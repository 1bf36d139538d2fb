/*
 * Holds PageTracker and LiveTracker to the sizes a frame may have. Noise frames with sides from 32
 * to 4096 must be tracked without reporting a page, and sizes past either end must throw an
 * ArgumentException that names the size.
 */
using OpenCvSharp;

namespace PageLife.Tracking.Tests;

/// <summary>Frames at and past the sizes the tracker takes: tracked (finding nothing) or refused with the reason, never a crash.</summary>
public sealed class HostileFrameTests(DemoPages demo) : IClassFixture<DemoPages>
{
    [Theory]
    [InlineData(32, 32)]
    [InlineData(32, 4096)]
    [InlineData(4096, 32)]
    [InlineData(4096, 4096)]
    [InlineData(33, 97)]
    public void Frames_at_the_edges_are_tracked(int width, int height)
    {
        using var tracker = new PageTracker(demo.Index);
        using var frame = new Mat(height, width, MatType.CV_8UC3, Scalar.All(90));
        Cv2.Randu(frame, Scalar.All(0), Scalar.All(255));

        // Three frames go through one tracker, so the later ones run on what the earlier ones
        // left.
        for (var i = 0; i < 3; i++)
            Assert.Empty(tracker.Process(frame));
    }

    /// <summary>
    /// 4097x4096 is 16781312 pixels, just one column over the limit.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "The frame is 1x1 pixels, too small to find a page in (it needs 32 on each side).")]
    [InlineData(24, 480, "The frame is 24x480 pixels, too small to find a page in")]
    [InlineData(4097, 4096, "The frame is 4097x4096 pixels, more than the 16777216 (4096x4096) a camera frame may have.")]
    public void Frames_past_them_are_refused_with_the_reason(int width, int height, string reason)
    {
        using var tracker = new PageTracker(demo.Index);
        using var live = new LiveTracker(demo.Index);
        using var frame = new Mat(height, width, MatType.CV_8UC1, Scalar.All(90));

        Assert.StartsWith(reason, Assert.Throws<ArgumentException>(() => tracker.Process(frame)).Message);
        // Push itself must throw, with the same reason as Process.
        Assert.StartsWith(reason, Assert.Throws<ArgumentException>(() => live.Push(frame)).Message);
    }
}
