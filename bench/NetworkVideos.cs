using System.Diagnostics;
using PageLife.Desktop;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Bench;

/// <summary>
/// Videos as the network bench plays them, through the app's ffmpeg backend with its own read limit: a 30 s 720p MP4
/// with its index first and one with it at the end, from Python's http.server, and the first from a server that dies
/// three seconds into playing and comes back three seconds later.
/// </summary>
internal static class NetworkVideos
{
    public static void FromStaticServer(TextWriter output, StaticServer server, string folder)
    {
        Make(Path.Combine(folder, "first.mp4"), faststart: true);
        Make(Path.Combine(folder, "last.mp4"), faststart: false);
        using var backend = new FfmpegVideoBackend();
        foreach (var name in new[] { "first.mp4", "last.mp4" })
        {
            using var session = backend.Open(server.BaseAddress + name);
            var watch = Stopwatch.StartNew();
            double? firstFrame = null;
            Drive(session, () => session.Status == VideoStatus.Failed || session.Position > 2, TimeSpan.FromSeconds(60), () => firstFrame ??= watch.Elapsed.TotalSeconds);
            var what = name == "first.mp4" ? "index first" : "index at the end";
            output.WriteLine(session.Status == VideoStatus.Failed
                ? $"  python http.server (no byte ranges), 30 s 720p MP4, {what}: fails: {session.Error}"
                : $"  python http.server (no byte ranges), 30 s 720p MP4, {what}: plays, first frame {NetworkBench.Seconds(firstFrame ?? 0)} after opening");
        }
    }

    public static void FromDyingServer(TextWriter output, string folder)
    {
        var bytes = File.ReadAllBytes(Path.Combine(folder, "first.mp4"));
        var reply = Reply.Bytes(bytes, "video/mp4");
        var server = new LoopbackServer();
        var port = server.Port;
        // Sent at about twice the video's rate, so that it is still arriving when the server goes.
        server.Map("/v.mp4", reply.Trickled(32 * 1024, TimeSpan.FromMilliseconds(40)));
        using var backend = new FfmpegVideoBackend();
        using var session = backend.Open(server.Url("/v.mp4"));
        Drive(session, () => session.Position > 3 || session.Status == VideoStatus.Failed, TimeSpan.FromSeconds(60));
        var shownAt = session.Position;
        var watch = Stopwatch.StartNew();
        server.Dispose();
        Drive(session, () => session.Notice.Length > 0 || session.Status is VideoStatus.Failed or VideoStatus.Ended, TimeSpan.FromSeconds(120));
        var told = watch.Elapsed.TotalSeconds;
        var notice = session.Notice;
        Drive(session, () => false, TimeSpan.FromSeconds(3));
        using var back = new LoopbackServer(port);
        back.Map("/v.mp4", reply);
        var backAt = watch.Elapsed.TotalSeconds;
        Drive(session, () => session.Notice.Length == 0 && session.Status == VideoStatus.Playing || session.Status == VideoStatus.Failed, TimeSpan.FromSeconds(120));
        output.WriteLine($"  a server that dies at {shownAt:0.0} s of a 30 s 720p MP4: told after {NetworkBench.Seconds(told)} (read limit {WebClient.ReadTimeout.TotalSeconds:0} s): {notice}");
        output.WriteLine(session.Status == VideoStatus.Playing
            ? $"  it comes back {NetworkBench.Seconds(backAt)} after dying: playing again {NetworkBench.Seconds(watch.Elapsed.TotalSeconds - backAt)} later, at {session.Position:0.0} s"
            : $"  it comes back {NetworkBench.Seconds(backAt)} after dying: {session.Status} {session.Error}");
    }

    // The session run as the player runs it: updated each 1/60 s of the wall clock, its due frames taken.
    private static void Drive(IVideoSession session, Func<bool> until, TimeSpan within, Action? onFrame = null)
    {
        session.ShowAt(RunOptions.DefaultWidth, 304);
        session.Play();
        var watch = Stopwatch.StartNew();
        while (!until() && watch.Elapsed < within)
        {
            session.Update(1f / 60f);
            if (session.TakeFrame() is not null)
                onFrame?.Invoke();
            Thread.Sleep(16);
        }
    }

    private static void Make(string file, bool faststart)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        string[] flags = faststart ? ["-movflags", "+faststart"] : [];
        foreach (var a in (string[])["-nostdin", "-y", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30", "-f", "lavfi", "-i", "sine=frequency=440",
                     "-t", "30", "-c:v", "libx264", "-preset", "ultrafast", "-b:v", "3M", "-pix_fmt", "yuv420p", "-c:a", "aac", .. flags, file])
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg could not make {file}: {error}");
    }
}
