using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using PageLife.Engine;
using PageLife.Tracking;

namespace PageLife.Desktop;

/// <summary>
/// What a video file's stream says of its frames, read by ffprobe under the same pixel limit its decoder has, so that
/// not even the probe decodes a frame larger than a camera frame may be.
/// </summary>
internal sealed partial record VideoFileDetails(int Width, int Height, double FrameRate, int FrameCount)
{
    /// <summary>
    /// What goes before <c>-i</c> for ffprobe and ffmpeg: the pixel limit of a frame, the one protocol a held file is
    /// read by (a playlist inside it reaches no other file or server), slice threads only (each frame thread would keep
    /// tables of its own for a frame's full size).
    /// </summary>
    public static IReadOnlyList<string> InputOptions { get; } =
        ["-max_pixels", FrameLimits.MaxPixels.ToString(CultureInfo.InvariantCulture), "-protocol_whitelist", "file", "-thread_type", "slice", "-threads", "4"];

    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(30);

    /// <summary>Probes a held file; throws <see cref="CameraUnavailableException"/> (lasting) naming it when its frames cannot be taken.</summary>
    public static VideoFileDetails Probe(HeldFile file)
    {
        Process process;
        try
        {
            process = ChildProcesses.Start("ffprobe",
            [
                "-hide_banner", "-v", "error", .. InputOptions, "-select_streams", "v:0", "-of", "json",
                "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,nb_frames,duration:stream_side_data=rotation:format=duration",
                file.OpenName,
            ]);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new CameraUnavailableException($"The video file {file.Path} cannot be read: ffprobe is not installed (Debian: apt-get install ffmpeg).") { Lasting = true };
        }
        string output, errors;
        // A probe reads a few megabytes and seconds of the stream; one that takes longer than this is read no further.
        using var deadline = new CancellationTokenSource(ProbeLimit);
        using var late = deadline.Token.Register(() => ChildProcesses.Kill(process));
        try
        {
            process.StandardInput.Close();
            var reading = process.StandardError.ReadToEndAsync();
            output = process.StandardOutput.ReadToEnd();
            errors = reading.GetAwaiter().GetResult();
            process.WaitForExit();
        }
        finally
        {
            ChildProcesses.Stop(process);
        }
        if (deadline.IsCancellationRequested)
            throw new CameraUnavailableException($"The video file {file.Path} cannot be read as a video: its details did not come within {ProbeLimit.TotalSeconds:0} seconds.") { Lasting = true };
        var refusal = errors.Split('\n').Select(Refusal).FirstOrDefault(r => r is not null);
        var details = refusal is null ? Parse(output) : null;
        if (details is { Width: > 0, Height: > 0 } && FrameLimits.Fault(details.Width, details.Height) is { } fault)
            refusal = fault;
        if (refusal is not null)
            throw new CameraUnavailableException($"The video file {file.Path} has frames of {refusal}.") { Lasting = true };
        return details is { Width: > 0, Height: > 0 } ? details
            : throw new CameraUnavailableException($"The video file {file.Path} cannot be read as a video.") { Lasting = true };
    }

    /// <summary>The size limit's fault an ffmpeg line tells of (a frame it refused to decode), or null.</summary>
    public static string? Refusal(string line) =>
        PictureSize().Match(line) is { Success: true } m
        && int.TryParse(m.Groups[1].ValueSpan, CultureInfo.InvariantCulture, out var width)
        && int.TryParse(m.Groups[2].ValueSpan, CultureInfo.InvariantCulture, out var height)
            ? FrameLimits.Fault(width, height) ?? $"{width}x{height} pixels, which ffmpeg cannot decode"
            : null;

    private static VideoFileDetails? Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (!document.RootElement.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array || streams.GetArrayLength() == 0)
                return null;
            var stream = streams[0];
            int width = Int(stream, "width"), height = Int(stream, "height");
            // A frame turned a quarter by the file's display matrix comes from ffmpeg upright, its sides swapped.
            if (stream.TryGetProperty("side_data_list", out var side) && side.ValueKind == JsonValueKind.Array
                && side.EnumerateArray().Any(s => s.TryGetProperty("rotation", out var r) && r.TryGetDouble(out var turn) && Math.Abs(Math.Round(turn / 90)) % 2 == 1))
                (width, height) = (height, width);
            var rate = Rate(stream, "avg_frame_rate") is > 0 and var average ? average : Rate(stream, "r_frame_rate");
            var duration = Number(stream, "duration") is > 0 and var d ? d
                : document.RootElement.TryGetProperty("format", out var format) ? Number(format, "duration") : 0;
            var count = Number(stream, "nb_frames") is > 0 and var n ? n : duration * rate;
            return new VideoFileDetails(width, height, rate, (int)Math.Clamp(Math.Round(count), 0, int.MaxValue));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static int Int(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;

    private static double Number(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
        && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;

    private static double Rate(JsonElement owner, string name)
    {
        if (!owner.TryGetProperty(name, out var v) || v.GetString() is not { } text || text.Split('/') is not [var a, var b])
            return 0;
        return double.TryParse(a, CultureInfo.InvariantCulture, out var n) && double.TryParse(b, CultureInfo.InvariantCulture, out var d) && d > 0 ? n / d : 0;
    }

    [GeneratedRegex(@"Picture size (\d+)x(\d+) (exceeds|is invalid)")]
    private static partial Regex PictureSize();
}
