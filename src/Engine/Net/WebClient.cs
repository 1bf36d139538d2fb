using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace PageLife.Engine;

/// <summary>
/// The HTTP client of the app. It sets no time-out of the app's own: connects give up after
/// <see cref="ConnectTimeout"/> and a response that stalls for <see cref="ReadTimeout"/> fails, each as an error.
/// Each kind of response has a size limit (<see cref="ResponseLimits"/>): a body is read as a stream and stopped there.
/// Redirects are followed between http and https addresses only.
/// </summary>
public sealed class WebClient : IDisposable
{
    /// <summary>How long a connection may take to open.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    /// <summary>How long a response may go without a byte arriving.</summary>
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(60);

    private const int MaxRedirects = 10;

    private readonly HttpClient http;
    private readonly ConcurrentQueue<WebRequest> finished = new();
    private readonly TimeSpan readTimeout;
    private int inFlight;

    /// <summary>A client with the platform's limits.</summary>
    public WebClient() : this(ConnectTimeout, ReadTimeout) { }

    /// <summary>A client with the platform's time limits and size limits of the caller's.</summary>
    public WebClient(ResponseLimits limits) : this(ConnectTimeout, ReadTimeout, limits) { }

    /// <summary>A client with limits of the caller's (tests shorten them).</summary>
    public WebClient(TimeSpan connectTimeout, TimeSpan readTimeout, ResponseLimits? limits = null)
    {
        this.readTimeout = readTimeout;
        Limits = limits ?? ResponseLimits.Default;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            UseProxy = false,
        };
        http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.ParseAdd("PageLife/1.0");
    }

    /// <summary>How large each kind of response may be.</summary>
    public ResponseLimits Limits { get; }

    /// <summary>How many requests have been begun and not yet ended; an ended one is picked up at the next frame.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Begins a GET whose body is kept as bytes and text.</summary>
    public WebRequest Get(string address) => Begin(address, null, ResponseKind.Other);

    /// <summary>Begins a GET whose body is kept as bytes and text, within the size limit of its kind (a catalogue's, say).</summary>
    public WebRequest Get(string address, ResponseKind kind) => Begin(address, null, kind);

    /// <summary>Begins a GET of a picture, decoded off the main thread.</summary>
    public WebRequest GetPicture(string address) => Begin(address, PictureDecoder.Instance, ResponseKind.Picture);

    /// <summary>
    /// Begins a GET of a picture decoded off the main thread at most as large as it is shown, keeping its proportions,
    /// within a budget of decoded pictures (the content pictures' unless given).
    /// </summary>
    public WebRequest GetPicture(string address, int maxWidth, int maxHeight, PictureBudget? budget = null) =>
        Begin(address, new PictureDecoder(maxWidth, maxHeight, budget), ResponseKind.Picture);

    /// <summary>Begins a GET whose body a decoder turns into a value off the main thread.</summary>
    public WebRequest Get(string address, IResponseDecoder decoder) => Begin(address, decoder, decoder.Kind);

    /// <summary>Makes the outcome of every request that has ended visible; the runtime calls it once per frame.</summary>
    public void PublishFinished()
    {
        // A request cancelled after it was queued, before its completion was signalled, stays cancelled: never done.
        while (finished.TryDequeue(out var request))
        {
            if (request.IsCancelled)
                continue;
            request.Publish();
            Ended?.Invoke(request);
        }
    }

    /// <summary>
    /// Raised on the main thread as each request's outcome is made visible in the frame, before the tasks waiting for it
    /// resume (never for a cancelled request): what a request ended with (its address, kind, error or decode error) can
    /// be told apart from whatever its caller makes of it.
    /// </summary>
    public event Action<WebRequest>? Ended;

    /// <summary>Runs a GET to its end outside the frame loop (command-line tools).</summary>
    public Task<WebRequest> FetchAsync(string address, IResponseDecoder? decoder = null) =>
        FetchAsync(address, decoder, decoder?.Kind ?? ResponseKind.Other);

    /// <summary>Runs a GET of a kind of response to its end outside the frame loop (command-line tools).</summary>
    public Task<WebRequest> FetchAsync(string address, ResponseKind kind) => FetchAsync(address, null, kind);

    private async Task<WebRequest> FetchAsync(string address, IResponseDecoder? decoder, ResponseKind kind)
    {
        var request = Begin(address, decoder, kind);
        await request.Completion.ConfigureAwait(false);
        request.Publish();
        return request;
    }

    /// <inheritdoc />
    public void Dispose() => http.Dispose();

    /// <summary>Raised on the calling thread as each request begins; the runtime uses it to tie requests to the task that made them.</summary>
    internal event Action<WebRequest>? Began;

    /// <summary>
    /// Runs off the main thread once an ended request has been queued for the frame, just before its completion is
    /// signalled; tests hold a request there to see both sides of the hand-over.
    /// </summary>
    internal Action<WebRequest>? HandedOver { get; set; }

    private WebRequest Begin(string address, IResponseDecoder? decoder, ResponseKind kind)
    {
        var request = new WebRequest(address, decoder, kind);
        Began?.Invoke(request);
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(() => RunAsync(request));
        return request;
    }

    private async Task RunAsync(WebRequest request)
    {
        // A body read outside the managed heap is this method's until the request takes it over.
        NativeBuffer? lent = null;
        object? decoded = null;
        try
        {
            if (!Uri.TryCreate(request.Address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                request.SetFailure($"Cannot request \"{request.Address}\": only absolute http and https addresses can be fetched.", network: true, http: false, status: 0);
                return;
            }
            using var response = await SendFollowingRedirectsAsync(uri, request.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var limit = Limits.For(request.Kind);
            // An error's or a redirect's body only says why; it is kept up to the limit and never fails the request.
            // The body of a decoder that keeps none of it (a picture's) stays off the managed heap.
            byte[] content = [];
            if (status >= 300)
                content = await ResponseBody.ReadUpToAsync(response, limit, readTimeout, request.Token).ConfigureAwait(false);
            else if (request.Decoder is { KeepsNoBody: true })
                lent = await ResponseBody.ReadNativeAsync(response, request.Address, request.Kind, limit, readTimeout, request.Token).ConfigureAwait(false);
            else
                content = await ResponseBody.ReadAsync(response, request.Address, request.Kind, limit, readTimeout, request.Token).ConfigureAwait(false);
            if (status >= 400)
            {
                request.SetFailure($"HTTP/1.1 {status} {response.ReasonPhrase}".TrimEnd(), network: false, http: true, status, content);
                return;
            }
            if (status is >= 300 and < 400)
            {
                var target = response.Headers.Location?.ToString() ?? "nowhere";
                request.SetFailure($"{$"HTTP/1.1 {status} {response.ReasonPhrase}".TrimEnd()}: the redirect to {target} was not followed", network: false, http: false, status, content);
                return;
            }
            if (request.Decoder is { } decoder)
            {
                var turns = decoder.Turns;
                if (turns is not null)
                    await turns.WaitAsync(request.Token).ConfigureAwait(false);
                try
                {
                    decoded = lent is null ? decoder.Decode(content, request.Address) : decoder.DecodeSpan(lent.Span, request.Address);
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    // The transfer itself succeeded, so Error stays empty: callers test the value (or DecodeError) and
                    // treat "no readable bundle" apart from a failed download. Any exception of a decoder counts.
                    request.SetDecodeFailure(status, content, ex.Message, Handed(ref lent));
                    return;
                }
                finally
                {
                    turns?.Release();
                }
            }
            request.SetSuccess(status, content, decoded, Handed(ref lent));
        }
        catch (OperationCanceledException) when (request.IsCancelled)
        {
            request.SetFailure("Request aborted", network: true, http: false, status: 0);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or SocketException or OperationCanceledException or TimeoutException)
        {
            request.SetFailure(DescribeNetworkFailure(ex), network: true, http: false, status: 0);
        }
        catch (Exception ex)
        {
            // Whatever else goes wrong must still end the request as a failure, never as an empty success.
            request.SetFailure(ex.Message, network: true, http: false, status: 0);
        }
        finally
        {
            lent?.Dispose();
            // Queued before completion is signalled, so that a completed request is always one the next frame publishes.
            // A cancelled request is never published, so a picture it decoded is nobody's: its pixels are freed here.
            if (request.IsCancelled)
            {
                (decoded as Picture)?.Release();
                request.LetGo();
            }
            else
            {
                finished.Enqueue(request);
            }
            Interlocked.Decrement(ref inFlight);
            HandedOver?.Invoke(request);
            request.MarkFinished();
        }
    }

    private static NativeBuffer? Handed(ref NativeBuffer? lent)
    {
        var handed = lent;
        lent = null;
        return handed;
    }

    // Redirects are followed here rather than by the handler, so that only http and https targets are ever reached
    // (never a downgrade from https to http), at most MaxRedirects times; any other redirect is the final answer.
    private async Task<HttpResponseMessage> SendFollowingRedirectsAsync(Uri uri, CancellationToken token)
    {
        for (var hop = 0; ; hop++)
        {
            var response = await SendWithinReadLimitAsync(uri, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (hop >= MaxRedirects || status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
                return response;
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (next.Scheme is not ("http" or "https") || uri.Scheme == "https" && next.Scheme == "http")
                return response;
            response.Dispose();
            uri = next;
        }
    }

    // A server that takes the connection and never answers is a stalled read as much as one that stops mid-body.
    private async Task<HttpResponseMessage> SendWithinReadLimitAsync(Uri uri, CancellationToken token)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(readTimeout);
        try
        {
            return await http.SendAsync(new HttpRequestMessage(HttpMethod.Get, uri), HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or HttpRequestException && stall.IsCancellationRequested && !token.IsCancellationRequested)
        {
            throw new TimeoutException($"No answer arrived for {Seconds(readTimeout)} seconds.");
        }
    }

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    private static string DescribeNetworkFailure(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException is not null && inner is HttpRequestException)
            inner = inner.InnerException;
        return inner is SocketException socket ? $"Cannot connect to destination host ({socket.SocketErrorCode})" : inner.Message;
    }
}
