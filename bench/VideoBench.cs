/*
 * Makes a test clip with ffmpeg, serves it from memory over loopback, and times two ways of
 * decoding it: through the player's decoder and frame queue, and by a bare ffmpeg run. Both
 * measurements subtract a CPU reading taken before the work from one taken after it. Child CPU
 * counts only processes that have ended and been waited for, so each closing reading must follow
 * the end of its ffmpeg.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using PageLife.Desktop;
using PageLife.TestSupport;

namespace PageLife.Bench;

/// <summary>
/// What decoding a 720p video costs the player: the player's ffmpeg run (RGBA frames through a pipe into the frame
/// queue, taken as fast as they come) against <c>ffmpeg -f null</c> decoding the same link, per second of video.
/// </summary>
internal static partial class VideoBench
{
    private const double Length = 10;

    public static void Run(TextWriter output)
    {
        output.WriteLine($"Video: 1280x720 at 30 fps with sound, {Length:0} s, served from a loopback server");
        var clip = MakeClip();
        using var server = new LoopbackServer();
        server.Map("/clip.mp4", Reply.Bytes(clip, "video/mp4"));
        var link = server.Url("/clip.mp4");
        var details = FfmpegProbe.Run("ffprobe", link, CancellationToken.None);

        // The first result of each kind is thrown away, so that one-time costs such as JIT
        // compilation and cold file caches stay out of the printed figures.
        Player(link, details);
        var player = Player(link, details);
        NullDecode(link);
        var plain = NullDecode(link);

        output.WriteLine($"  {"",-28} {"wall s",8} {"CPU s",8} {"wall / s of video",18} {"CPU / s of video",17}");
        output.WriteLine($"  {Line("player (rgba pipe, queue)", player.Wall, player.Cpu)}   {player.Frames} frames; {player.OwnCpu:0.000} s of the CPU in this process (pipe reads, frames, the server)");
        output.WriteLine($"  {Line("ffmpeg -f null", plain.Wall, plain.Cpu)}");
        output.WriteLine($"  CPU cost of the player over plain decoding: {player.Cpu / Math.Max(plain.Cpu, 1e-9):0.00}x; one second of video costs the player {player.Cpu / Length * 1000:0} ms of CPU");
        output.WriteLine();
    }

    /// <summary>
    /// Wall and CPU come in as seconds for the whole clip; 0.5 s over the 10 s clip prints as 50.0
    /// ms per second of video.
    /// </summary>
    private static string Line(string name, double wall, double cpu) =>
        $"{name,-28} {wall,8:0.000} {cpu,8:0.000} {wall / Length * 1000,15:0.0} ms {cpu / Length * 1000,14:0.0} ms";

    private static (double Wall, double Cpu, double OwnCpu, long Frames) Player(string link, MediaDetails details)
    {
        var queue = new FrameQueue(4);
        var child = ChildCpu();
        var own = OwnCpu();
        var watch = Stopwatch.StartNew();
        var decoder = new FfmpegDecoder("ffmpeg", link, 0, details.Width, details.Height, details.FrameRate, queue);
        // Ended is tested before the count, so frames queued before the decoder ended are still
        // drained.
        while (!decoder.Ended || queue.Count > 0)
        {
            if (!queue.TryTake(out _, out _))
                Thread.Sleep(1);
        }
        watch.Stop();
        var frames = decoder.Frames;
        // Must come before the closing ChildCpu reading, which cannot include a child that is
        // still running.
        decoder.Dispose();
        var ownUsed = OwnCpu() - own;
        return (watch.Elapsed.TotalSeconds, ChildCpu() - child + ownUsed, ownUsed, frames);
    }

    private static (double Wall, double Cpu) NullDecode(string link)
    {
        var cpu = ChildCpu();
        var watch = Stopwatch.StartNew();
        Run("ffmpeg", ["-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", "http,tcp", "-i", link, "-map", "0:v:0", "-f", "null", "-"]);
        return (watch.Elapsed.TotalSeconds, ChildCpu() - cpu);
    }

    private static byte[] MakeClip()
    {
        var dir = Directory.CreateTempSubdirectory("pagelife-bench-");
        try
        {
            var file = Path.Combine(dir.FullName, "clip.mp4");
            // The generated sources have no end of their own; -t cuts the output at Length. The
            // faststart flag puts the index ahead of the media data, so a reader over HTTP meets
            // it first.
            Run("ffmpeg", ["-nostdin", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30",
                "-f", "lavfi", "-i", "sine=frequency=440", "-t", Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-pix_fmt", "yuv420p", "-movflags", "+faststart", file]);
            return File.ReadAllBytes(file);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static void Run(string program, string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read to the end before waiting: a child blocked on a full error pipe would never exit.
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed: {error}");
    }

    private static double OwnCpu() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    // The CPU time of child processes that have ended and been waited for (the .NET runtime waits for them).
    private static double ChildCpu()
    {
        // Here -1 selects the ended children. The totals only grow, so callers use differences.
        if (getrusage(-1, out var usage) != 0)
            return 0;
        return usage.UserSeconds + usage.UserMicros / 1e6 + usage.SystemSeconds + usage.SystemMicros / 1e6;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrusage(int who, out RUsage usage);

    // struct rusage of 64-bit Linux: two timevals, then fourteen longs this benchmark does not read.
    [StructLayout(LayoutKind.Sequential, Size = 144)]
    private struct RUsage
    {
        /// <summary>
        /// These four longs fill 32 bytes; the declared size of 144 leaves room for the other 112
        /// that the native call writes.
        /// </summary>
        public long UserSeconds;
        public long UserMicros;
        public long SystemSeconds;
        public long SystemMicros;
    }
}
