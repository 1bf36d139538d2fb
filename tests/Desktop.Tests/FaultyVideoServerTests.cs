using System.Diagnostics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>
/// The video column of the faulty-server table (the others are tests/Engine.Tests/FaultyServerTests.cs): what the
/// video player shows for each fault of a video server, played through ffmpeg. Stalls are the player's read limit's
/// and are tried with the video backend's own tests. The backend's read limit is 3 s here, so every row ends quickly.
/// </summary>
[Collection("Window")]
public sealed class FaultyVideoServerTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly RuntimeFixture fixture = new();
    private readonly FfmpegVideoBackend backend = new(readLimit: TimeSpan.FromSeconds(3));

    public FaultyVideoServerTests() => fixture.Services.With<IVideoBackend>(backend);

    public static TheoryData<string, VideoStatus> Table => new()
    {
        { "status 500", VideoStatus.Failed },
        { "status 404", VideoStatus.Failed },
        { "reset", VideoStatus.Failed },
        // What arrived plays; the player reports the end when the rest never comes.
        { "truncated", VideoStatus.Playing },
        { "not a video", VideoStatus.Failed },
        { "redirect loop", VideoStatus.Failed },
        { "trickle", VideoStatus.Playing },
        { "endless zeros", VideoStatus.Failed },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void EachFaultOfAVideoServerEndsInWhatTheViewerShows(string fault, VideoStatus seen)
    {
        server.Map("/v.mp4", fault switch
        {
            "status 500" => Reply.Text("oops", 500),
            "status 404" => Reply.WithStatus(404),
            "reset" => Reply.ConnectionReset(),
            "truncated" => Reply.Bytes(VideoClip.Bytes, "video/mp4").Truncated(VideoClip.Bytes.Length / 3),
            "not a video" => Reply.Text("<html>no video here</html>", contentType: "text/html"),
            "redirect loop" => Reply.RedirectTo("/v.mp4"),
            "endless zeros" => Reply.EndlessBody("video/mp4"),
            _ => Reply.Bytes(VideoClip.Bytes, "video/mp4").Trickled(64 * 1024, TimeSpan.FromMilliseconds(5)),
        });
        VideoPlayer player = null!;
        fixture.Load(scene =>
        {
            var o = scene.Add(new SceneObject("VideoViewer")).AddChild(new SceneObject("Player"));
            o.AddComponent<Image>();
            player = (VideoPlayer)o.AddComponent(new VideoPlayer { Link = server.Url("/v.mp4") });
        });

        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(25) && player.Status is not (VideoStatus.Failed or VideoStatus.Playing or VideoStatus.Ended))
        {
            fixture.Tick();
            Thread.Sleep(5);
        }

        Assert.Equal(seen, player.Status);
        if (seen == VideoStatus.Failed)
            Assert.NotEqual("", player.Error);
        if (fault == "endless zeros")
            Assert.Contains("details did not arrive within 9 seconds", player.Error);
    }

    public void Dispose()
    {
        backend.Dispose();
        fixture.Dispose();
        server.Dispose();
    }
}
