/*
 * Runs the real ffmpeg backend against a loopback server and checks what a link can make it do.
 * The first tests serve text, a web page, a picture, a playlist or a redirect, step frames until
 * the player reports failure, and then look at the failure, the message or the missing picture.
 * The last test swaps in scripts that log their arguments before running the real programs, then
 * reads those logs from the temporary folder once the rig is disposed.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>What a served link may make the player do: read only over the network, show only video containers.</summary>
[Collection("Window")]
public sealed class VideoLinkSafetyTests : IDisposable
{
    /// <summary>
    /// Searched in order for the real program, so that the recording script can run it by absolute
    /// path.
    /// </summary>
    private static readonly string[] ProgramFolders = ["/usr/bin", "/usr/local/bin", "/bin"];
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-video-safety-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each row is a served file name and its body; the text row comes to 224,000 characters (4000
    /// lines of 56).
    /// </summary>
    public static TheoryData<string, string> NotVideos => new()
    {
        // ffmpeg's text demuxer would turn any long text into pictures of its lines.
        { "notes.txt", string.Concat(Enumerable.Repeat("A line of plain text, long enough to fill many screens.\n", 4000)) },
        { "page.html", "<!doctype html><html><body>" + new string('x', 20000) + "</body></html>" },
    };

    [Theory]
    [MemberData(nameof(NotVideos))]
    public void An_address_that_answers_with_something_other_than_a_video_is_not_a_video(string name, string body)
    {
        using var rig = new VideoRig();
        rig.Server.Map("/" + name, Reply.Text(body));
        rig.Open(rig.Server.Url("/" + name));
        rig.RunUntil(() => rig.Player.Status == VideoStatus.Failed);

        Assert.Equal(VideoFailure.NotAVideo, rig.Session.Failure);
        Assert.Equal("The video cannot be played: not a video", rig.Player.Error);
        Assert.Equal(rig.Player.NotVideoMessage, rig.Status.Value);
        Assert.Null(rig.Screen.Sprite);
        Assert.Empty(ChildProcesses.Started);
    }

    [Fact]
    public void A_picture_served_as_a_video_is_not_a_video()
    {
        // The PNG is a valid picture that ffmpeg could decode, so the failure has to come from
        // what it is, not from damaged data.
        using var rig = new VideoRig();
        rig.Server.Map("/poster.png", Reply.Bytes(PngOf(64, 64), "image/png"));
        rig.Open(rig.Server.Url("/poster.png"));
        rig.RunUntil(() => rig.Player.Status == VideoStatus.Failed);
        Assert.Equal(VideoFailure.NotAVideo, rig.Session.Failure);
    }

    public static TheoryData<string> LocalRoutes => ["playlist", "redirect"];

    // ffmpeg 5.1 also limits what an http input leads to, so these hold even without the player's own list; the
    // command line test below is the one that catches a run started without it.
    [Theory]
    [MemberData(nameof(LocalRoutes))]
    public void A_served_playlist_or_redirect_cannot_lead_the_player_to_a_local_video(string route)
    {
        // A playable clip, so a player that did follow the route would show a picture instead of
        // failing.
        var local = Path.Combine(folder, "local.ts");
        File.WriteAllBytes(local, VideoClip.TransportStream);
        using var rig = new VideoRig();
        rig.Server.Map("/list.m3u8", Reply.Text($"#EXTM3U\n#EXT-X-TARGETDURATION:3\n#EXTINF:3,\nfile://{local}\n#EXT-X-ENDLIST\n",
            contentType: "application/vnd.apple.mpegurl"));
        rig.Server.Map("/moved.ts", Reply.RedirectTo($"file://{local}"));
        rig.Open(rig.Server.Url(route == "playlist" ? "/list.m3u8" : "/moved.ts"));
        rig.RunUntil(() => rig.Player.Status == VideoStatus.Failed);
        Assert.Null(rig.Screen.Sprite);
        // Only the playlist has its message checked; for the redirect, failing without a picture
        // is enough.
        if (route == "playlist")
            Assert.Contains("Protocol 'file' not on whitelist", rig.Player.Error);
        Assert.Empty(ChildProcesses.Started);
    }

    [Fact]
    public void Every_ffmpeg_and_ffprobe_run_is_limited_to_network_protocols_video_containers_and_a_read_limit()
    {
        var ffmpeg = RecordingProgram("ffmpeg");
        var ffprobe = RecordingProgram("ffprobe");
        using (var rig = new VideoRig(readLimit: TimeSpan.FromSeconds(7), ffmpeg: ffmpeg, ffprobe: ffprobe))
        {
            rig.Open(rig.Server.Url("/clip.mp4"));
            // Waiting for picture and title lets the first run get going before the seek, which
            // starts the second; hence exactly two ffmpeg logs below.
            rig.RunUntil(() => rig.Screen.Sprite is not null && rig.Player.Title.Length > 0);
            rig.Player.SeekToFraction(0.5f);
            rig.RunUntil(() => rig.Session.Runs == 2 && rig.Player.Status == VideoStatus.Playing);
        }

        var runs = Directory.GetFiles(folder, "*.args").Select(f => (Name: Path.GetFileName(f), Args: File.ReadAllLines(f))).ToList();
        Assert.Equal(2, runs.Count(r => r.Name.StartsWith("ffmpeg-", StringComparison.Ordinal)));
        Assert.Contains(runs, r => r.Name.StartsWith("ffprobe-", StringComparison.Ordinal));
        foreach (var (name, args) in runs)
        {
            var link = Array.FindLastIndex(args, a => a.StartsWith("http://127.0.0.1:", StringComparison.Ordinal));
            Assert.True(link > 0, $"{name}: no link in {string.Join(' ', args)}");
            // ffmpeg applies an option to the next file named after it, so both the option and its
            // value must precede the link: option at 3 and value at 4 pass with the link at 5, but
            // not with the link at 4.
            string Before(string option)
            {
                var at = Array.IndexOf(args, option);
                Assert.True(at >= 0 && at + 1 < link, $"{name}: {option} is not given before the link");
                return args[at + 1];
            }
            Assert.Equal(["http", "https", "tcp", "tls", "crypto"], Before("-protocol_whitelist").Split(','));
            Assert.DoesNotContain("tty", Before("-format_whitelist").Split(','));
            Assert.Contains("mov", Before("-format_whitelist").Split(','));
            // The option counts microseconds: the 7 seconds given to the rig become 7000000.
            Assert.Equal("7000000", Before("-rw_timeout"));
        }
    }

    // A program of the name that writes its arguments to a file and then runs the real one.
    private string RecordingProgram(string name)
    {
        // Throws when none of the folders holds the program, which fails the test.
        var real = ProgramFolders.Select(d => Path.Combine(d, name)).First(File.Exists);
        // The shell's process number in the file name keeps runs apart, and printf puts each
        // argument on its own line. With exec the real program takes over the shell's process, so
        // the backend deals with it directly.
        return VideoRig.Script(Path.Combine(folder, name), $"printf '%s\\n' \"$@\" > \"{folder}/{name}-$$.args\"\nexec {real} \"$@\"\n");
    }

    private static byte[] PngOf(int width, int height)
    {
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        bitmap.Erase(SkiaSharp.SKColors.Orange);
        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
