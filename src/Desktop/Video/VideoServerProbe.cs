using System.Net;
using System.Net.Http.Headers;

namespace PageLife.Desktop;

/// <summary>
/// Asks a video's server for the first bytes of the video as a range, which tells at once whether it answers ranges (a
/// part comes back, 206) or not (the whole file, 200), and from those bytes where an MP4's index lies. Only those bytes
/// are read; the connection is dropped after them.
/// </summary>
public static class VideoServerProbe
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        UseProxy = false,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>How the server serves the link; <see cref="VideoServing.Unknown"/> when it could not be asked.</summary>
    public static async Task<VideoServing> RunAsync(string link, TimeSpan readLimit, CancellationToken cancel)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return VideoServing.Unknown;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(readLimit);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Range = new RangeHeaderValue(0, Mp4Index.HeadBytes - 1);
            request.Headers.UserAgent.ParseAdd("PageLife/1.0");
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            bool? ranges = response.StatusCode switch
            {
                HttpStatusCode.PartialContent => true,
                HttpStatusCode.OK => false,
                _ => null,
            };
            if (ranges is null)
                return VideoServing.Unknown;
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var head = new byte[Mp4Index.HeadBytes];
            var read = await body.ReadAtLeastAsync(head, head.Length, throwOnEndOfStream: false, limit.Token).ConfigureAwait(false);
            return new VideoServing(ranges, Mp4Index.Locate(head.AsSpan(0, read)));
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
        {
            return VideoServing.Unknown;
        }
    }
}
