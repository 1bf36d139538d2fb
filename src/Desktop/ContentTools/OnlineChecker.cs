using System.Diagnostics;
using System.Text.Json;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Fetches every address of a catalogue's records and checks that it holds what its record needs: a bundle with
/// the named template, a picture that decodes, a video that ffprobe reads, a page or PDF that answers.
/// </summary>
internal sealed class OnlineChecker(HttpClient http, Func<byte[], string, string?> bundleProblem)
{
    /// <summary>Where relative addresses lead: a served address, or a local folder served the way the content server does.</summary>
    internal abstract record Origin
    {
        internal sealed record Web(Uri Catalogue) : Origin;

        internal sealed record Folder(string Directory) : Origin;
    }

    private const string WarningMark = "warning:";

    /// <summary>Checks the links, showing progress; returns their faults in link order.</summary>
    internal async Task<List<CatalogueFault>> CheckAsync(IReadOnlyList<ContentLink> links, Origin origin, ProgressBar progress)
    {
        var faults = new List<CatalogueFault>();
        foreach (var link in links)
        {
            progress.Show(link.Address);
            var problem = await ProblemAsync(link, origin);
            if (problem is not null)
            {
                var warning = problem.StartsWith(WarningMark, StringComparison.Ordinal);
                faults.Add(new(link.Record, link.Page, link.Member, warning ? problem[WarningMark.Length..] : problem, warning));
            }
            progress.Step();
        }
        progress.Finish();
        return faults;
    }

    private async Task<string?> ProblemAsync(ContentLink link, Origin origin)
    {
        var place = Locate(link.Address, origin);
        if (place is null)
            return $"\"{CatalogueChecker.Shorten(link.Address)}\" names no file of the content folder";
        if (link.Kind == LinkKind.Video)
            return Probe(place);
        byte[] body;
        try
        {
            if (place.StartsWith("http://", StringComparison.Ordinal) || place.StartsWith("https://", StringComparison.Ordinal))
            {
                using var response = await http.GetAsync(place, HttpCompletionOption.ResponseHeadersRead);
                if (!response.IsSuccessStatusCode)
                    return $"{place} answers {(int)response.StatusCode} {response.ReasonPhrase}";
                body = await ReadAsync(response, link.Kind, place);
            }
            else
                body = await File.ReadAllBytesAsync(place);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // The browser, not the app, opens a web page; that it cannot be reached from here may be this machine's lot.
            if (link.Kind == LinkKind.WebPage && e is HttpRequestException { StatusCode: null })
                return $"warning:{place} cannot be reached from here: {e.Message}";
            return $"{place} cannot be fetched: {e.Message}";
        }
        return link.Kind switch
        {
            LinkKind.Bundle => bundleProblem(body, link.Template ?? "") is { } p ? $"{place}: {p}" : null,
            LinkKind.Picture => PictureProblem(body, place),
            LinkKind.Pdf => body.AsSpan().StartsWith("%PDF"u8) ? null : $"{place} is no PDF document",
            _ => null,
        };
    }

    // Within the app's own limits: a bundle or picture larger than the app reads is a fault here too. A PDF or a
    // web page goes to the browser, so only its first bytes are looked at.
    private static Task<byte[]> ReadAsync(HttpResponseMessage response, LinkKind kind, string place) => kind switch
    {
        LinkKind.Bundle => ResponseBody.ReadAsync(response, place, ResponseKind.Bundle, ResponseLimits.Default.BundleBytes, null, default),
        LinkKind.Picture => ResponseBody.ReadAsync(response, place, ResponseKind.Picture, ResponseLimits.Default.PictureBytes, null, default),
        _ => ResponseBody.ReadUpToAsync(response, 1024, null, default),
    };

    /// <summary>The address or local file a catalogue address leads to; null for a local path outside the folder.</summary>
    internal static string? Locate(string address, Origin origin)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https")
            return absolute.AbsoluteUri;
        switch (origin)
        {
            case Origin.Web web:
                return new Uri(web.Catalogue, address).AbsoluteUri;
            case Origin.Folder folder:
                var path = Uri.UnescapeDataString(address.Split('?', '#')[0]);
                string[] layers = [folder.Directory, Path.Combine(folder.Directory, ContentServer.BuildFolder)];
                return layers.Where(Directory.Exists).Select(l => new ContentPaths(l).Resolve("/" + path))
                    .FirstOrDefault(f => f is not null);
            default:
                return null;
        }
    }

    private static string? PictureProblem(byte[] body, string place)
    {
        try
        {
            Picture.Decode(body);
            return null;
        }
        catch (InvalidDataException e)
        {
            return $"{place} does not decode as a picture: {e.Message}";
        }
    }

    // The video backend plays what ffprobe can read; a video stream is what the viewer needs. A web address is probed
    // as the player probes it: network protocols and video containers only, and a read limit, so a stalled server
    // cannot hold the check.
    private static string? Probe(string place)
    {
        if (place.StartsWith("http://", StringComparison.Ordinal) || place.StartsWith("https://", StringComparison.Ordinal))
            return ProbeLink(place);
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        // A fetched address may lead only to the network and a local one only to files: a remote playlist cannot
        // make ffprobe open files of this machine.
        var web = place.StartsWith("http://", StringComparison.Ordinal) || place.StartsWith("https://", StringComparison.Ordinal);
        foreach (var arg in new[] { "-v", "error", "-protocol_whitelist", web ? "http,https,tcp,tls" : "file", "-of", "json",
                     "-show_streams", "-show_format", place })
            start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                return $"ffprobe cannot read {place}: {errors.Result.Trim()}";
            using var info = JsonDocument.Parse(output);
            var streams = info.RootElement.TryGetProperty("streams", out var s) ? s.EnumerateArray().ToList() : [];
            return streams.Any(x => x.TryGetProperty("codec_type", out var t) && t.GetString() == "video") ? null
                : $"{place} holds no video stream";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "ffprobe is not installed, so the video cannot be probed (Debian: apt-get install ffmpeg)";
        }
    }

    private static string? ProbeLink(string place)
    {
        try
        {
            FfmpegProbe.Run("ffprobe", place, WebClient.ReadTimeout, CancellationToken.None);
            return null;
        }
        catch (Exception e) when (e is VideoUnreadableException or InvalidDataException or JsonException)
        {
            return $"ffprobe cannot read {place}: {e.Message}";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "ffprobe is not installed, so the video cannot be probed (Debian: apt-get install ffmpeg)";
        }
    }
}
