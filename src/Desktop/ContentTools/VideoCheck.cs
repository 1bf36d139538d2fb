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

    /// <summary>What is wrong with a video file beside the catalogue; an index at the end is a warning.</summary>
    public static IEnumerable<ContentProblem> File(string path)
    {
        FileStream file;
        try
        {
            file = InputFile.OpenRead(path, InputKind.VideoFile);
        }
        catch (InputFileException e)
        {
            return [ContentProblem.Fault(e.Message)];
        }
        using (file)
        {
            if (ProbeFile(path) is { } problem)
                return [problem];
            return Mp4Layout.IndexAtEnd(file) == true ? [ContentProblem.Warning($"{path}: {Mp4Layout.Advice}")] : [];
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
        return IndexAtEndOf(link) == true ? [ContentProblem.Warning($"{link}: {Mp4Layout.Advice}")] : [];
    }

    // ffprobe names each top-level box as it meets it; the first of the index and the media tells, and the rest of
    // its trace is not waited for.
    private static bool? IndexAtEndOf(string link)
    {
        var process = ChildProcesses.Start("ffprobe", ["-hide_banner", "-v", "trace", .. VideoLink.InputOptions(WebClient.ReadTimeout), link]);
        try
        {
            _ = process.StandardOutput.ReadToEndAsync();
            while (process.StandardError.ReadLine() is { } line)
                if (Mp4Layout.IndexAtEnd(line) is { } atEnd)
                    return atEnd;
            return null;
        }
        finally
        {
            ChildProcesses.Stop(process);
        }
    }

    // A file is probed as a file: a playlist inside it cannot make ffprobe open other files or the network.
    private static ContentProblem? ProbeFile(string path)
    {
        var start = new System.Diagnostics.ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-v", "error", "-protocol_whitelist", "file", "-of", "json", "-show_streams", path })
            start.ArgumentList.Add(arg);
        try
        {
            using var process = System.Diagnostics.Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                return ContentProblem.Fault($"{path} is no video ffprobe can read: {errors.Result.Trim()}");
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
