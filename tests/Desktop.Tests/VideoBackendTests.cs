/*
 * Plays a served clip through FfmpegVideoBackend in a small scene and checks what the player and
 * the screen show, and which processes remain. The constructor registers the backend and maps the
 * clip, Open builds the scene, and RunUntil or RunFor steps frames until the state under test is
 * reached. The process checks read /proc, so they need Linux.
 */
using System.Diagnostics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

[Collection("Window")]
public sealed class VideoBackendTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly RuntimeFixture fixture = new();
    private readonly FfmpegVideoBackend backend = new();
    /// <summary>
    /// Open sets player and screen, so a test must call it before touching either.
    /// </summary>
    private VideoPlayer player = null!;
    private Image screen = null!;

    public VideoBackendTests()
    {
        fixture.Services.With<IVideoBackend>(backend);
        server.Map("/clip.mp4", Reply.Bytes(VideoClip.Bytes, "video/mp4"));
    }

    public void Dispose()
    {
        // The backend goes first and the server last, so the server is still there while playback
        // is being shut down.
        backend.Dispose();
        fixture.Dispose();
        server.Dispose();
    }

    private void Open(string link)
    {
        fixture.Load(scene =>
        {
            var viewer = scene.Add(new SceneObject("VideoViewer"));
            var o = viewer.AddChild(new SceneObject("Player"));
            // The image sits on the same object as the player, and the decoded frames show up as
            // its sprite.
            screen = o.AddComponent<Image>();
            player = (VideoPlayer)o.AddComponent(new VideoPlayer { Link = link });
        });
        // One frame lets the player start. The test for refused links relies on it, as it checks
        // for failure straight after Open.
        fixture.Tick();
    }

    // The backend keeps real time, so these waits step frames while the wall clock runs.
    private void RunFor(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            fixture.Tick();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The short sleep gives the decoder real time between frames, and the timeout turns a stuck
    /// state into a failure.
    /// </summary>
    private void RunUntil(Func<bool> condition) => fixture.Until(() =>
    {
        Thread.Sleep(2);
        return condition();
    }, timeoutSeconds: 20);

    [Fact]
    public void A_served_video_plays_pauses_seeks_and_leaves_no_process_behind()
    {
        Open(server.Url("/clip.mp4"));
        Assert.Equal("", player.Title);

        RunUntil(() => player.Title.Length > 0);
        Assert.Equal(VideoClip.Title, player.Title);
        Assert.Equal(VideoClip.Length, player.Duration, 1);

        RunUntil(() => screen.Sprite is not null);
        var first = screen.Sprite!;
        Assert.Equal((640, 360), (first.Texture.Width, first.Texture.Height));
        // A different sprite object means that a later frame has arrived, and the position shows
        // that the clock moves with it.
        RunUntil(() => screen.Sprite != first && player.Position > 0.3);
        Assert.Equal(VideoStatus.Playing, player.Status);
        // Copied now, because the list is expected to be empty once the scene object is destroyed.
        var started = ChildProcesses.Started.ToArray();
        Assert.NotEmpty(started);

        player.Pause();
        // Lets the pause take effect before the sprite and position are noted, so the comparison
        // after 0.4 seconds is exact.
        fixture.Tick();
        var still = screen.Sprite;
        var at = player.Position;
        RunFor(0.4);
        Assert.Same(still, screen.Sprite);
        Assert.Equal(at, player.Position);
        Assert.Equal(VideoStatus.Paused, player.Status);

        player.SeekToFraction(0.5f);
        player.Play();
        RunUntil(() => screen.Sprite != still && player.Status == VideoStatus.Playing);
        // Playback goes on while the new frame is awaited, so the position is checked against a
        // range and not an exact half.
        Assert.InRange(player.Position, 1.4, 2.2);

        fixture.Scene.Destroy(fixture.Scene.Roots[0]);
        fixture.Tick();
        Assert.Empty(ChildProcesses.Started);
        Assert.Equal(0, backend.OpenSessions);
        // Looks the noted ids up in /proc, independently of the ChildProcesses list, and the next
        // check searches by name for children the list might not hold.
        Assert.All(started, id => Assert.False(IsRunning(id), $"process {id} is still running"));
        Assert.DoesNotContain(ChildrenOfThisProcess(), name => name is "ffmpeg" or "ffprobe");
    }

    [Fact]
    public void The_video_ends_at_its_length()
    {
        Open(server.Url("/clip.mp4"));
        RunUntil(() => player.Status == VideoStatus.Playing);
        // Starting near the end saves waiting for the whole clip in real time.
        player.SeekToFraction(0.9f);
        RunUntil(() => player.Status == VideoStatus.Ended);
        Assert.True(player.IsPaused);
        Assert.InRange(player.Position, 2.8, VideoClip.Length);
    }

    /// <summary>
    /// "-i" has the form of an ffmpeg option, and concat: is an ffmpeg protocol that joins inputs,
    /// so merely containing an http address must not be enough.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")]
    [InlineData("-i")]
    [InlineData("concat:http://127.0.0.1/a|file:///etc/hostname")]
    public void Links_other_than_http_and_https_are_refused_before_anything_starts(string link)
    {
        Open(link);
        Assert.Equal(VideoStatus.Failed, player.Status);
        Assert.Contains("Only http and https links", player.Error);
        Assert.Empty(ChildProcesses.Started);
    }

    [Fact]
    public void A_link_that_cannot_be_played_fails_with_a_clear_error()
    {
        Open(server.Url("/missing.mp4"));
        RunUntil(() => player.Status == VideoStatus.Failed);
        Assert.StartsWith("The video cannot be played: ", player.Error);
        Assert.Contains(fixture.Log.Errors, e => e.StartsWith($"Video \"{server.Url("/missing.mp4")}\" cannot be played:"));
        Assert.Empty(ChildProcesses.Started);
    }

    /// <summary>
    /// The stat text looks like "1234 (ffmpeg) S 1 ...". The name may itself contain a parenthesis,
    /// so the last one is sought, and two characters on is the state. A zombie (Z) has already
    /// exited and counts as not running, as does a process without a stat file.
    /// </summary>
    internal static bool IsRunning(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static IEnumerable<string> ChildrenOfThisProcess()
    {
        var me = Environment.ProcessId.ToString();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
                // A process can end between the listing and the read, and some directories in
                // /proc are not processes, so these are skipped.
                continue;
            }
            catch (UnauthorizedAccessException)
            {
                continue;
            }
            var close = stat.LastIndexOf(')');
            var fields = stat[(close + 2)..].Split(' ');
            // After the name come the state and then the parent's id, so fields[1] picks out
            // direct children only.
            if (fields.Length > 1 && fields[1] == me && fields[0] != "Z")
                yield return stat[(stat.IndexOf('(') + 1)..close];
        }
    }
}
