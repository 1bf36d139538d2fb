using System.Diagnostics;

namespace PageLife.Desktop.Tests;

/// <summary>A short test video made once with ffmpeg's test sources: 3 s of testsrc2 with a sine tone and a title tag.</summary>
internal static class VideoClip
{
    public const string Title = "Próbny film";
    public const double Length = 3;

    private static readonly Lazy<byte[]> bytes = new(() => Make("clip.mp4", "+faststart"));
    private static readonly Lazy<byte[]> transportStream = new(() => Make("clip.ts", null));
    private static readonly Lazy<byte[]> heavy = new(() => Make("heavy.mp4", "+faststart", "1920x1080", 60, 1));

    private static readonly Lazy<byte[]> indexLast = new(() => Make("last.mp4", null));

    public static byte[] Bytes => bytes.Value;

    /// <summary>The same clip with its index at the end, as ffmpeg writes an MP4 unless told +faststart.</summary>
    public static byte[] IndexLastBytes => indexLast.Value;

    /// <summary>The same clip as an MPEG transport stream (the segments of a playlist).</summary>
    public static byte[] TransportStream => transportStream.Value;

    /// <summary>A second of 1080p at 60 frames a second: more than one decoding thread is trusted with.</summary>
    public static byte[] HeavyBytes => heavy.Value;

    private static byte[] Make(string name, string? movFlags, string size = "640x360", int rate = 30, double seconds = Length)
    {
        var dir = Directory.CreateTempSubdirectory("pagelife-video-");
        try
        {
            var file = Path.Combine(dir.FullName, name);
            var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
            string[] flags = movFlags is null ? [] : ["-movflags", movFlags];
            string[] arguments =
            [
                "-nostdin", "-hide_banner", "-loglevel", "error",
                "-f", "lavfi", "-i", $"testsrc2=size={size}:rate={rate}", "-f", "lavfi", "-i", "sine=frequency=440",
                "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-metadata", "title=" + Title,
                "-pix_fmt", "yuv420p", "-preset", "veryfast", .. flags, file,
            ];
            foreach (var a in arguments)
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"ffmpeg could not make the test video: {error}");
            return File.ReadAllBytes(file);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
