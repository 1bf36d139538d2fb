using System.Globalization;
using System.Text.Json;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>Reads a link's details with <c>ffprobe -of json -show_format -show_streams</c>.</summary>
internal static class FfmpegProbe
{
    /// <summary>How many read limits the details may take to arrive in all.</summary>
    internal const int DetailsLimits = 3;

    /// <summary>
    /// Runs ffprobe on a link with the link options and a read limit; throws <see cref="VideoUnreadableException"/> with
    /// ffprobe's reason when it cannot read it. The details must arrive within <see cref="DetailsLimits"/> read limits
    /// as a whole too: a server that sends without end what is no video (zeros as an mp4) never stalls, and ffprobe would
    /// read it for ever. A stall is still told as one, since ffprobe gives up at one read limit, well before.
    /// </summary>
    internal static MediaDetails Run(string program, string link, TimeSpan readLimit, CancellationToken cancel)
    {
        var process = ChildProcesses.Start(program,
        [
            "-hide_banner", "-v", "error", .. VideoLink.InputOptions(readLimit),
            "-of", "json", "-show_format", "-show_streams", link,
        ]);
        try
        {
            using var stop = cancel.Register(() => ChildProcesses.Kill(process));
            var allowed = readLimit * DetailsLimits;
            using var deadline = new CancellationTokenSource(allowed);
            using var late = deadline.Token.Register(() => ChildProcesses.Kill(process));
            var error = process.StandardError.ReadToEndAsync(CancellationToken.None);
            var output = process.StandardOutput.ReadToEnd();
            cancel.ThrowIfCancellationRequested();
            process.WaitForExit();
            if (deadline.IsCancellationRequested)
                throw new VideoUnreadableException(string.Create(CultureInfo.InvariantCulture,
                    $"Its details did not arrive within {allowed.TotalSeconds:0.###} seconds: what the link sends is no video that can be read."),
                    VideoFailure.NotAVideo);
            if (process.ExitCode != 0)
                throw VideoUnreadableException.From(error.GetAwaiter().GetResult(), $"ffprobe ended with status {process.ExitCode}.");
            return Parse(output);
        }
        finally
        {
            ChildProcesses.Stop(process);
        }
    }

    /// <summary>Reads ffprobe's JSON.</summary>
    internal static MediaDetails Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var title = "";
        var duration = 0.0;
        if (root.TryGetProperty("format", out var format))
        {
            title = Tag(format, "title") ?? "";
            duration = Number(format, "duration");
        }
        int width = 0, height = 0;
        double rate = 0;
        var audio = false;
        if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in streams.EnumerateArray())
            {
                var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                if (type == "video" && width == 0 && !IsCoverArt(s))
                {
                    width = s.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
                    height = s.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
                    rate = Rate(s, "avg_frame_rate") is > 0 and var avg ? avg : Rate(s, "r_frame_rate");
                    if (title.Length == 0)
                        title = Tag(s, "title") ?? "";
                    if (duration <= 0)
                        duration = Number(s, "duration");
                }
                else if (type == "audio")
                {
                    audio = true;
                }
            }
        }
        if (width <= 0 || height <= 0)
            throw new VideoUnreadableException("The link holds no video.", VideoFailure.NotAVideo);
        return new MediaDetails(title, duration, width, height, rate, audio);
    }

    private static bool IsCoverArt(JsonElement stream) =>
        stream.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var a) && a.ValueKind == JsonValueKind.Number && a.GetInt32() == 1;

    private static string? Tag(JsonElement owner, string name)
    {
        if (!owner.TryGetProperty("tags", out var tags) || tags.ValueKind != JsonValueKind.Object)
            return null;
        foreach (var p in tags.EnumerateObject())
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind == JsonValueKind.String)
                return p.Value.GetString();
        return null;
    }

    private static double Number(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String &&
        double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;

    private static double Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var v) || v.GetString() is not { } text)
            return 0;
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], CultureInfo.InvariantCulture, out var n) &&
            double.TryParse(parts[1], CultureInfo.InvariantCulture, out var d) && d > 0)
            return n / d;
        return 0;
    }

    internal static string? LastLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
}
