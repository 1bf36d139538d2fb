/*
 * Checks how a video that arrives late or stops arriving is handled, and that a probe does not
 * outlive its app. The stall tests give the loopback server a delayed or cut-off reply and step
 * frames until the player's status or label changes. The last test works on real processes
 * instead: it starts the app's check command against a stalled video, finds the ffprobe child
 * through /proc, kills the app and watches the child go.
 */
using System.Diagnostics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>A video server that stops sending: the player gives up at its read limit and says the video stopped arriving.</summary>
[Collection("Window")]
public sealed class VideoStallTests
{
    /// <summary>
    /// Short enough to keep the tests quick, and far below the 60 s delay of the stalled reply, so
    /// the limit is what ends the wait.
    /// </summary>
    private static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(1);

    public static TheoryData<string> Stalls => ["before its headers", "after its headers", "half-way through the video"];

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_stalled_video_fails_at_the_read_limit_and_the_viewer_says_it_stopped_arriving(string stall)
    {
        using var rig = new VideoRig(ReadLimit);
        var clip = Reply.Bytes(VideoClip.Bytes, "video/mp4");
        // The three cases stop at different points: no answer within the test's time, an answer
        // with no bytes of the body, and half of the body.
        rig.Server.Map("/stalled.mp4", stall switch
        {
            "before its headers" => clip.After(TimeSpan.FromSeconds(60)),
            "after its headers" => clip.StalledAfter(0),
            _ => clip.StalledAfter(VideoClip.Bytes.Length / 2),
        });
        rig.Open(rig.Server.Url("/stalled.mp4"));
        var watch = Stopwatch.StartNew();
        rig.RunUntil(() => rig.Player.Status == VideoStatus.Failed, timeoutSeconds: 15);

        // The watch starts after Open has already run a tick, so the lower bound is 0.8 s and not
        // the full second. It still catches a player that gives up at once.
        Assert.InRange(watch.Elapsed.TotalSeconds, ReadLimit.TotalSeconds * 0.8, 12);
        Assert.True(rig.Session.Failure == VideoFailure.StoppedArriving, $"{rig.Session.Failure}: {rig.Player.Error}");
        Assert.Contains("stopped arriving", rig.Player.Error);
        Assert.Equal(rig.Player.StoppedMessage, rig.Status.Value);
        Assert.Contains(rig.Fixture.Log.Errors, e => e.Contains("stopped arriving"));
        // The clip is made with its index at the front, so the first half can be decoded, and its
        // picture stays after the failure.
        if (stall == "half-way through the video")
            Assert.NotNull(rig.Screen.Sprite);
        Assert.Empty(ChildProcesses.Started);
    }

    [Fact]
    public void A_slow_video_server_is_waited_for_on_screen_until_the_frames_come()
    {
        using var rig = new VideoRig();
        rig.Server.Map("/slow.mp4", Reply.Bytes(VideoClip.Bytes, "video/mp4").After(TimeSpan.FromSeconds(2)));
        rig.Open(rig.Server.Url("/slow.mp4"));
        Assert.Equal("", rig.Status.Value);
        // Game time runs a frame step per tick, faster than the wall clock here, so the label shows before the answer.
        rig.RunUntil(() => rig.Status.Value == rig.Player.WaitingMessage);
        rig.RunUntil(() => rig.Player.Status == VideoStatus.Playing);
        rig.Fixture.Tick();
        Assert.Equal("", rig.Status.Value);
    }

    [Fact]
    public void A_probe_left_running_dies_when_the_app_is_killed()
    {
        Assert.True(ChildProcesses.DieWithApp, "setpriv (util-linux) is needed to tie children to the app");
        using var server = new LoopbackServer();
        server.Map("/catalogue.json", Reply.Json("""{"Pages": [{"page_number": 3, "type": "video", "asset_path": [{"path": "never.mp4"}]}]}"""));
        // The body never comes, which keeps the probe waiting and so still alive when the app is
        // killed.
        server.Map("/never.mp4", Reply.Bytes(VideoClip.Bytes, "video/mp4").StalledAfter(0));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "pagelife.dll"), "check", server.Url("/catalogue.json"), "--online" })
            start.ArgumentList.Add(a);
        using var app = Process.Start(start)!;
        try
        {
            var probe = WaitForChild(app.Id, "ffprobe", TimeSpan.FromSeconds(30));
            Assert.True(probe > 0, "check --online started no ffprobe");
            // Kill without the process tree ends the app alone, so the probe's death must come
            // from its tie to the app.
            app.Kill();
            app.WaitForExit();
            var watch = Stopwatch.StartNew();
            while (VideoBackendTests.IsRunning(probe) && watch.Elapsed < TimeSpan.FromSeconds(5))
                Thread.Sleep(20);
            Assert.False(VideoBackendTests.IsRunning(probe), $"ffprobe {probe} outlived the killed app");
        }
        finally
        {
            // Reached with the app alive when an earlier step failed; here the whole tree goes, so
            // that no probe is left behind.
            if (!app.HasExited)
                app.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Polls /proc until a process with this name and parent appears, and returns its id, or 0 when
    /// the time is up.
    /// </summary>
    private static int WaitForChild(int parent, string name, TimeSpan within)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < within)
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out var pid))
                    continue;
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    var close = stat.LastIndexOf(')');
                    // In "812 (ffprobe) S 790 ..." the text after the last bracket splits into "S"
                    // and "790", so fields[1] is the parent's id. The last bracket is used because
                    // a process name may itself contain brackets and spaces.
                    var fields = stat[(close + 2)..].Split(' ');
                    if (fields[1] == parent.ToString() && stat[(stat.IndexOf('(') + 1)..close] == name)
                        return pid;
                }
                catch (IOException)
                {
                }
            }
            Thread.Sleep(20);
        }
        return 0;
    }
}
