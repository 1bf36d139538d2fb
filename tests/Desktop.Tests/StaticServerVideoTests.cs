/*
 * Plays short clips through a VideoRig against local servers and checks the player's state, the
 * decoder's arguments and what the session learned about the server. The tests share one pattern:
 * open a link, call RunUntil until a condition on the player or session holds, then assert.
 * Waiting on conditions rather than on fixed times lets the decoder and the server work at their
 * own pace. The interruption tests also dispose a server in the middle of playback, so the order
 * of waiting, disposing and reading the position matters there.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>
/// Videos from a plain static server: one that answers no byte ranges (the loopback server, which answers every range
/// with the whole file) and one that does (pagelife serve); an index at the start or at the end; a server that dies
/// while a video plays and comes back.
/// </summary>
[Collection("Window")]
public sealed class StaticServerVideoTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-static-video-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void An_index_first_video_plays_from_a_server_without_ranges_and_a_start_at_0_seeks_nothing()
    {
        using var rig = new VideoRig();
        rig.Open(rig.Server.Url("/clip.mp4"));
        rig.RunUntil(() => rig.Player.Position > 0.5);

        Assert.Equal(VideoStatus.Playing, rig.Player.Status);
        Assert.DoesNotContain("-ss", rig.Session.DecoderArguments);
        // Serving pairs the answer about ranges with the place of the index: false here, because
        // the loopback server sends the whole file.
        Assert.Equal(new VideoServing(false, Mp4Layout.IndexFirst), rig.Session.Serving);
    }

    [Fact]
    public void A_seek_on_a_server_without_ranges_reads_the_stream_again_from_its_start_up_to_the_position()
    {
        using var rig = new VideoRig();
        rig.Open(rig.Server.Url("/clip.mp4"));
        // AcceptsRanges is null until the server's behaviour is known, so the seek waits for it as
        // well as for playback.
        rig.RunUntil(() => rig.Player.Position > 0.3 && rig.Session.Serving.AcceptsRanges is not null);

        rig.Player.SeekToFraction(0.6f);
        // A second decoder run shows that the seek started the stream anew; the status alone could
        // still be that of the first run.
        rig.RunUntil(() => rig.Player.Status == VideoStatus.Playing && rig.Session.Runs == 2);
        rig.RunUntil(() => rig.Screen.Sprite is not null && rig.Player.Position > 1.9);

        var arguments = rig.Session.DecoderArguments.ToList();
        // For ffmpeg, -ss after -i reads the input from its start and drops what comes before the
        // position, while -ss before -i seeks in the input. A missing -ss has index -1 and fails
        // here too.
        Assert.True(arguments.IndexOf("-ss") > arguments.IndexOf("-i"), string.Join(' ', arguments));
        // The fraction 0.6 of the 3 second clip is 1.8 seconds.
        Assert.Equal("1.8", arguments[arguments.IndexOf("-ss") + 1]);
    }

    [Fact]
    public void An_index_last_video_from_a_server_without_ranges_fails_with_a_reason_that_names_the_fix()
    {
        using var rig = new VideoRig();
        rig.Server.Map("/last.mp4", Reply.Bytes(VideoClip.IndexLastBytes, "video/mp4"));
        rig.Open(rig.Server.Url("/last.mp4"));
        rig.RunUntil(() => rig.Player.Status == VideoStatus.Failed);

        Assert.Contains("answers no byte ranges and the video's index is at its end", rig.Player.Error);
        Assert.Contains("-movflags +faststart", rig.Player.Error);
        // The advice must reach the log as well as the player's error.
        Assert.Contains(rig.Fixture.Log.Errors, e => e.Contains("-movflags +faststart"));
    }

    [Fact]
    public void An_index_last_video_plays_from_a_server_that_answers_ranges()
    {
        // The same kind of clip that fails without ranges is served from disk here, so the
        // server's range support makes the difference.
        File.WriteAllBytes(Path.Combine(folder, "last.mp4"), VideoClip.IndexLastBytes);
        using var server = ContentServer.Start(folder);
        using var rig = new VideoRig();
        rig.Open(server.BaseAddress + "last.mp4");
        rig.RunUntil(() => rig.Player.Position > 0.5);

        Assert.Equal(VideoStatus.Playing, rig.Player.Status);
        Assert.Equal(new VideoServing(true, Mp4Layout.IndexAtEnd), rig.Session.Serving);
    }

    [Fact]
    public void A_server_that_dies_while_the_video_plays_is_told_at_once_and_the_video_goes_on_from_there_when_it_returns()
    {
        // Forty pauses of 300 ms give about 12 seconds of retries, enough to outlast the second
        // without a server below.
        using var rig = new VideoRig(readLimit: TimeSpan.FromSeconds(3), resumePauses: [.. Enumerable.Repeat(TimeSpan.FromMilliseconds(300), 40)]);
        var first = new LoopbackServer();
        // The port is kept because the second server must listen on it for the unchanged link to
        // work again.
        var port = first.Port;
        var link = first.Url("/v.mp4");
        // Sent slowly, so that the video is still arriving when the server goes.
        first.Map("/v.mp4", Reply.Bytes(VideoClip.Bytes, "video/mp4").Trickled(8 * 1024, TimeSpan.FromMilliseconds(40)));
        rig.Open(link);
        rig.RunUntil(() => rig.Player.Position > 0.4);

        first.Dispose();
        rig.RunUntil(() => rig.Player.Notice.Length > 0);
        // Read while the video is interrupted, as the mark that the resumed position is compared
        // with.
        var stoppedAt = rig.Player.Position;
        Assert.Equal(rig.Player.InterruptedMessage, rig.Status.Value);
        Assert.Contains(rig.Fixture.Log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Text.Contains("broke off"));
        rig.RunFor(1);
        Assert.NotEqual(VideoStatus.Failed, rig.Player.Status);

        using var back = new LoopbackServer(port);
        back.Map("/v.mp4", Reply.Bytes(VideoClip.Bytes, "video/mp4"));
        rig.RunUntil(() => rig.Player.Notice.Length == 0 && rig.Player.Status == VideoStatus.Playing, timeoutSeconds: 90);

        // Playback had passed 0.4 seconds, so a restart from zero would fall below this range; the
        // 0.1 allows for a small step back.
        Assert.InRange(rig.Player.Position, stoppedAt - 0.1, VideoClip.Length);
        Assert.Equal("", rig.Status.Value);
        Assert.Contains(rig.Fixture.Log.Texts, t => t.StartsWith($"Video \"{link}\" goes on at", StringComparison.Ordinal));
        rig.RunUntil(() => rig.Player.Status == VideoStatus.Ended);
    }

    [Fact]
    public void A_server_that_does_not_come_back_ends_the_video_clearly_after_a_few_tries()
    {
        using var rig = new VideoRig(readLimit: TimeSpan.FromSeconds(3));
        var server = new LoopbackServer();
        // Half the bytes are sent and then the reply breaks off, so playback starts before the
        // interruption.
        server.Map("/v.mp4", Reply.Bytes(VideoClip.Bytes, "video/mp4").Truncated(VideoClip.Bytes.Length / 2));
        rig.Open(server.Url("/v.mp4"));
        rig.RunUntil(() => rig.Player.Notice.Length > 0);
        // The text stops after the point, so any break from 1.0 up to just under 2 seconds
        // matches.
        Assert.Contains("the video broke off at 1.", rig.Player.Notice);
        // Disposed only after the interruption is noticed, so that the later tries find no server
        // at all.
        server.Dispose();
        rig.RunUntil(() => rig.Player.Status == VideoStatus.Failed);

        Assert.Equal(VideoFailure.StoppedArriving, rig.Session.Failure);
        Assert.Contains("did not answer again in 2 tries", rig.Player.Error);
        Assert.Equal(rig.Player.StoppedMessage, rig.Status.Value);
        // Once the video has failed, the error and the stopped message replace the passing notice.
        Assert.Equal("", rig.Player.Notice);
    }
}
