using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace PageLife.Bench;

/// <summary>A test clip made with ffmpeg's test sources.</summary>
internal static class BenchVideo
{
    public static byte[] Make(int width, int height, int rate, double seconds)
    {
        var dir = Directory.CreateTempSubdirectory("pagelife-bench-");
        try
        {
            var file = Path.Combine(dir.FullName, "clip.mp4");
            Baselines.RunToEnd(["-nostdin", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate={rate}",
                "-f", "lavfi", "-i", "sine=frequency=440", "-t", seconds.ToString(CultureInfo.InvariantCulture),
                "-pix_fmt", "yuv420p", "-movflags", "+faststart", file]);
            return File.ReadAllBytes(file);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>What ffmpeg alone does with a link: decode it to nothing, or hand over its first frame.</summary>
internal static partial class Baselines
{
    /// <summary>Milliseconds of CPU that <c>ffmpeg -i link -f null -</c> takes for the whole link.</summary>
    public static double NullDecodeCpu(string link)
    {
        var before = ChildrenCpu();
        RunToEnd(["-nostdin", "-hide_banner", "-loglevel", "error", "-i", link, "-map", "0:v:0", "-f", "null", "-"]);
        return ChildrenCpu() - before;
    }

    /// <summary>
    /// CPU a second of wall time of <c>ffmpeg -re -i link -f null -</c> decoding the link at its own pace for a span, as
    /// a player that shows nothing would: the figure a system monitor shows for it.
    /// </summary>
    public static double PacedDecodeCpu(string link, double seconds)
    {
        var before = ChildrenCpu();
        var watch = Stopwatch.StartNew();
        RunToEnd(["-nostdin", "-hide_banner", "-loglevel", "error", "-re", "-i", link, "-map", "0:v:0", "-t", seconds.ToString(CultureInfo.InvariantCulture), "-f", "null", "-"]);
        return (ChildrenCpu() - before) / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Milliseconds of CPU that ffmpeg takes to decode the whole link and scale it into a box in a pixel format as the
    /// player's run does (one decoding thread, area scaling): YUV planes, which the renderer converts, or RGBA, which
    /// ffmpeg would convert.
    /// </summary>
    public static double ScaledDecodeCpu(string link, int width, int height, string pixelFormat)
    {
        var before = ChildrenCpu();
        RunToEnd(["-nostdin", "-hide_banner", "-loglevel", "error", "-filter_threads", "1", "-threads", "1", "-i", link, "-map", "0:v:0", "-an",
            "-vf", $"scale=w='min(iw,{width})':h='min(ih,{height})':force_original_aspect_ratio=decrease:force_divisible_by=2:flags=area",
            "-pix_fmt", pixelFormat, "-f", "rawvideo", "-y", "/dev/null"]);
        return ChildrenCpu() - before;
    }

    /// <summary>Milliseconds from starting ffmpeg to reading its first decoded frame (its own pixel format and size) from the pipe.</summary>
    public static double FirstFrame(string link, int width, int height)
    {
        var watch = Stopwatch.StartNew();
        using var p = Start(["-nostdin", "-hide_banner", "-loglevel", "error", "-i", link, "-map", "0:v:0", "-an",
            "-pix_fmt", "yuv420p", "-f", "rawvideo", "pipe:1"], output: true);
        var frame = new byte[width * height * 3 / 2];
        p.StandardOutput.BaseStream.ReadExactly(frame);
        var elapsed = watch.Elapsed.TotalMilliseconds;
        p.Kill();
        p.WaitForExit();
        return elapsed;
    }

    public static void RunToEnd(string[] arguments)
    {
        using var p = Start(arguments, output: false);
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg failed: {error}");
    }

    private static Process Start(string[] arguments, bool output)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = output };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    // The CPU of children that have ended and been waited for, in milliseconds.
    private static double ChildrenCpu()
    {
        if (getrusage(-1, out var usage) != 0)
            return 0;
        return (usage.UserSeconds + usage.SystemSeconds) * 1000 + (usage.UserMicros + usage.SystemMicros) / 1000.0;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrusage(int who, out RUsage usage);

    // struct rusage of 64-bit Linux: two timevals, then fourteen longs not read here.
    [StructLayout(LayoutKind.Sequential, Size = 144)]
    private struct RUsage
    {
        public long UserSeconds;
        public long UserMicros;
        public long SystemSeconds;
        public long SystemMicros;
    }
}

/// <summary>The CPU a live process has used, from /proc.</summary>
internal static class ProcCpu
{
    private const double TicksPerSecond = 100;

    /// <summary>Milliseconds of CPU (user and system) of a process and its waited-for children; 0 once it is gone.</summary>
    public static double OfProcess(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 14 and 15 of the stat line (user and system time), counted from the state field as 3.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 1000 / TicksPerSecond;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
        {
            return 0;
        }
    }
}
