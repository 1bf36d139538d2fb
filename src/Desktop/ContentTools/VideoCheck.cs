using System.Text.Json;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Checks a video a page plays: that ffprobe reads a video stream from it (a served link with the player's own probe
/// and its limits, a file beside the catalogue with ffprobe on that file), and that an MP4's index is not at its end.
/// </summary>
internal static class VideoCheck
{
    private const string NotInstalled = "ffprobe is not installed, so the video cannot be probed (Debian: apt-get install ffmpeg)";

    private const string IndexAtEnd = "the MP4's index (moov) is at the end of the file, so a player must fetch the end before the first frame, "
        + "which a server without byte ranges cannot serve: re-encode with -movflags +faststart";

    /// <summary>What is wrong with a video file beside the catalogue; an index at the end is a warning.</summary>
    public static IEnumerable<ContentProblem> File(string path)
    {
        HeldFile file;
        try
        {
            file = InputFile.Hold(path, InputKind.VideoFile);
        }
        catch (InputFileException e)
        {
            return [ContentProblem.Fault(e.Message)];
        }
        using (file)
        {
            if (ProbeFile(file) is { } problem)
                return [problem];
            var head = new byte[Mp4Index.HeadBytes];
            var read = file.Stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return Mp4Index.Locate(head.AsSpan(0, read)) == Mp4Layout.IndexAtEnd ? [ContentProblem.Warning($"{path}: {IndexAtEnd}")] : [];
        }
    }

    /// <summary>What is wrong with a served video link, read as the player reads it.</summary>
    public static IEnumerable<ContentProblem> Link(string link)
    {
        try
        {
            FfmpegProbe.Run("ffprobe", link, WebClient.ReadTimeout, CancellationToken.None);
        }
        catch (Exception e) when (e is VideoUnreadableException or InvalidDataException or JsonException)
        {
            return [ContentProblem.Fault($"ffprobe cannot read {link}: {e.Message}")];
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return [ContentProblem.Warning(NotInstalled)];
        }
        // How the server serves it, as the player asks before it plays: an index at the end from a server without byte
        // ranges cannot play at all; from one with ranges it plays, late.
        var serving = VideoServerProbe.RunAsync(link, WebClient.ReadTimeout, CancellationToken.None).GetAwaiter().GetResult();
        if (serving.Refusal is { } refusal)
            return [ContentProblem.Fault($"{link}: {refusal}")];
        return serving.Layout == Mp4Layout.IndexAtEnd ? [ContentProblem.Warning($"{link}: {IndexAtEnd}")] : [];
    }

    // A file is probed as a file: a playlist inside it cannot make ffprobe open other files or the network. ffprobe
    // reads the file that was checked, by its open name, never the path again.
    private static ContentProblem? ProbeFile(HeldFile file)
    {
        var path = file.Path;
        var start = new System.Diagnostics.ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-v", "error", "-protocol_whitelist", "file", "-of", "json", "-show_streams", file.OpenName })
            start.ArgumentList.Add(arg);
        try
        {
            using var process = System.Diagnostics.Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                return ContentProblem.Fault($"{path} is no video ffprobe can read: {errors.Result.Trim().Replace(file.OpenName, path, StringComparison.Ordinal)}");
            using var info = JsonDocument.Parse(output);
            var streams = info.RootElement.TryGetProperty("streams", out var s) ? s.EnumerateArray().ToList() : [];
            return streams.Any(x => x.TryGetProperty("codec_type", out var t) && t.GetString() == "video") ? null
                : ContentProblem.Fault($"{path} holds no video stream");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return ContentProblem.Warning(NotInstalled);
        }
    }
}
