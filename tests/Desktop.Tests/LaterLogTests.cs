/*
 * Checks that LaterLog holds the lines written before a log is attached, hands them on with their
 * levels at Attach, and passes later lines straight through. One test does this step by step, the
 * other with four tasks writing while Attach runs.
 */
using Microsoft.Extensions.Logging;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

public sealed class LaterLogTests
{
    [Fact]
    public void Lines_written_before_the_log_is_attached_come_out_first_in_their_order_and_at_their_levels()
    {
        var later = new LaterLog();
        var log = new RecordingLog();
        later.Debug("the window's first frame");
        later.Error("a fault");
        later.Info("content");

        Assert.Empty(log.AllLines);
        later.Attach(log);
        later.Warning("afterwards");

        Assert.Equal(
            [(LogLevel.Debug, "the window's first frame"), (LogLevel.Error, "a fault"), (LogLevel.Information, "content"), (LogLevel.Warning, "afterwards")],
            log.AllLines.Select(l => (l.Level, l.Text)));
    }

    [Fact]
    public async Task Lines_written_from_many_threads_while_it_is_attached_are_all_kept()
    {
        var later = new LaterLog();
        var log = new RecordingLog();
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (var i = 0; i < 500; i++)
                later.Info($"{w}:{i}");
        })).ToArray();
        // The writers are not awaited first, so lines can fall before, during and after Attach.
        // All 4 x 500 must arrive, in whatever order the writers mix.
        later.Attach(log);
        await Task.WhenAll(writers);

        Assert.Equal(2000, log.Lines.Count);
        // Each writer's own lines keep their order.
        foreach (var w in Enumerable.Range(0, 4))
            Assert.Equal(Enumerable.Range(0, 500).Select(i => $"{w}:{i}"), log.Texts.Where(t => t.StartsWith($"{w}:", StringComparison.Ordinal)));
    }
}
