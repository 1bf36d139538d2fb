using System.Diagnostics;
using PageLife.Engine;

namespace PageLife.Desktop.Tests;

public sealed class FramePacerTests
{
    // Whatever the machine's load does to each wake-up, these hold: they follow from the schedule, not from its timing.
    [Theory]
    [InlineData(60, 30, 0.5)]
    [InlineData(30, 15, 0.5)]
    public void A_wait_of_whole_periods_ends_on_its_frame_and_game_time_never_runs_ahead_of_the_clock(int rate, int frames, double wait)
    {
        var pacer = new FramePacer(rate);
        var clock = new FrameClock();
        var real = Stopwatch.StartNew();
        clock.Advance(pacer.BeginFrame());
        var from = clock.Frame.Time;
        var steps = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            pacer.Wait();
            var step = pacer.BeginFrame();
            steps.Add(step);
            clock.Advance(step);
            // A frame is at most one period ahead of the clock: it may be woken a little before it is due.
            Assert.True(clock.Frame.Time <= real.Elapsed.TotalSeconds + 1.0 / rate, $"game time {clock.Frame.Time:0.0000} s ahead of {real.Elapsed.TotalSeconds:0.0000} s");
        }

        Assert.True(clock.HasReached(from + wait), $"{frames} frames at {rate} a second made {clock.Frame.Time - from:0.000000000} s: {string.Join(", ", steps)}");
        Assert.All(steps, s => Assert.True(s >= (float)(1.0 / rate), $"a step of {s} s is less than a period"));
    }

    [Fact]
    public void Without_a_rate_frames_follow_at_once_with_the_real_time_between_them()
    {
        var pacer = new FramePacer(0);
        var real = Stopwatch.StartNew();
        Assert.Equal(0, pacer.BeginFrame());
        Thread.Sleep(20);
        pacer.Wait();
        var step = pacer.BeginFrame();

        Assert.InRange(step, 0.019, real.Elapsed.TotalSeconds);
    }
}
