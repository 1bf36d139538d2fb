using System.Collections.Concurrent;
using System.Net;

namespace PageLife.Engine;

/// <summary>
/// The HTTP client of the app. It sets no time-out of the app's own: connects give up after
/// <see cref="ConnectTimeout"/> and a response that stalls for <see cref="ReadTimeout"/> fails, each as an error.
/// Each kind of response has a size limit (<see cref="ResponseLimits"/>): a body is read as a stream and stopped there.
/// Redirects are followed between http and https addresses only. One server is sent a few requests at once, the rest
/// waiting their turn in order; a request that fails before any byte of its answer is tried once more; catalogues,
/// bundles and pictures are asked for again from a cache when one is given (<see cref="WebClientOptions"/>).
/// </summary>
public sealed class WebClient : IDisposable
{
    /// <summary>How long a connection may take to open.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    /// <summary>How long a response may go without a byte arriving.</summary>
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(60);

    private readonly ConcurrentQueue<WebRequest> finished = new();
    private readonly ConcurrentDictionary<string, FairAllowance> servers = new(StringComparer.Ordinal);
    private int inFlight;
    private long receivedBytes;

    /// <summary>A client with the platform's limits.</summary>
    public WebClient() : this(WebClientOptions.Default) { }

    /// <summary>A client with the platform's time limits and size limits of the caller's.</summary>
    public WebClient(ResponseLimits limits) : this(WebClientOptions.Default with { Limits = limits }) { }

    /// <summary>A client with limits of the caller's (tests shorten them).</summary>
    public WebClient(TimeSpan connectTimeout, TimeSpan readTimeout, ResponseLimits? limits = null)
        : this(WebClientOptions.Default with { ConnectTimeout = connectTimeout, ReadTimeout = readTimeout, Limits = limits ?? ResponseLimits.Default }) { }

    /// <summary>A client with options of the caller's.</summary>
    public WebClient(WebClientOptions options)
    {
        Options = options;
        PendingBodies = new FairAllowance(options.PendingBodyBytes);
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = options.ConnectTimeout,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            UseProxy = false,
            MaxConnectionsPerServer = Math.Max(1, options.ConnectionsPerServer),
        };
        Http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        Http.DefaultRequestHeaders.UserAgent.ParseAdd("PageLife/1.0");
    }

    /// <summary>How the client fetches.</summary>
    public WebClientOptions Options { get; }

    /// <summary>How large each kind of response may be.</summary>
    public ResponseLimits Limits => Options.Limits;

    /// <summary>How many requests have been begun and not yet ended; an ended one is picked up at the next frame.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>How many bytes of response bodies have come over the network so far (a body taken from the cache adds none).</summary>
    public long ReceivedBytes => Interlocked.Read(ref receivedBytes);

    /// <summary>
    /// Raised for every request once its outcome is visible: on the main thread at the frame it is published, or on the
    /// caller's side for <see cref="FetchAsync(string, IResponseDecoder?)"/>. A report reads the request's address,
    /// <see cref="WebRequest.Failure"/> and <see cref="WebRequest.Cause"/> here; it must not dispose it.
    /// </summary>
    public event Action<WebRequest>? Ended;

    internal HttpClient Http { get; }

    internal FairAllowance PendingBodies { get; }

    /// <summary>Begins a GET whose body is kept as bytes and text.</summary>
    public WebRequest Get(string address) => Begin(address, null, ResponseKind.Other);

    /// <summary>Begins a GET whose body is kept as bytes and text, within the size limit of its kind (a catalogue's, say).</summary>
    public WebRequest Get(string address, ResponseKind kind) => Begin(address, null, kind);

    /// <summary>
    /// Begins a GET that judges only the answer's status: its body is never read, whatever its size, so a status below
    /// 400 that arrived without a transport failure is a success.
    /// </summary>
    public WebRequest GetStatus(string address) => Begin(address, null, ResponseKind.Other, readsBody: false);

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
            if (!request.IsCancelled)
                Publish(request);
    }

    /// <summary>Runs a GET to its end outside the frame loop (command-line tools).</summary>
    public Task<WebRequest> FetchAsync(string address, IResponseDecoder? decoder = null) =>
        FetchAsync(address, decoder, decoder?.Kind ?? ResponseKind.Other);

    /// <summary>Runs a GET of a kind of response to its end outside the frame loop (command-line tools).</summary>
    public Task<WebRequest> FetchAsync(string address, ResponseKind kind) => FetchAsync(address, null, kind);

    private async Task<WebRequest> FetchAsync(string address, IResponseDecoder? decoder, ResponseKind kind)
    {
        var request = Begin(address, decoder, kind);
        await request.Completion.ConfigureAwait(false);
        Publish(request);
        return request;
    }

    /// <summary>
    /// Asks a server for an address's headers once, in the background, reading no body and telling no one: the
    /// connection and the network code are then ready for the first request a reader waits on. Never fails.
    /// </summary>
    public Task Preconnect(string address) => Task.Run(async () =>
    {
        try
        {
            using var cancel = new CancellationTokenSource(Options.ConnectTimeout);
            using var response = await Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            // The request the reader makes meets the same fault and reports it.
        }
    });

    /// <inheritdoc />
    public void Dispose() => Http.Dispose();

    /// <summary>
    /// Runs the queueing of requests for their server's turns once, sending nothing: a request that waits for its turn
    /// (a gallery asks one server for many pictures at once) then runs code that is compiled already. For a thread
    /// that warms the app up, not for one that draws frames.
    /// </summary>
    public static void PrepareTurns()
    {
        using var cancel = new CancellationTokenSource();
        var turns = new FairAllowance(1);
        turns.AcquireAsync(1, cancel.Token).GetAwaiter().GetResult();
        Task[] waiting = [turns.AcquireAsync(1, cancel.Token), turns.AcquireAsync(1, cancel.Token)];
        foreach (var turn in waiting)
        {
            turns.Release(1);
            turn.GetAwaiter().GetResult();
        }
        turns.Release(1);
    }

    /// <summary>Raised on the calling thread as each request begins; the runtime uses it to tie requests to the task that made them.</summary>
    internal event Action<WebRequest>? Began;

    /// <summary>
    /// Runs off the main thread once an ended request has been queued for the frame, just before its completion is
    /// signalled; tests hold a request there to see both sides of the hand-over.
    /// </summary>
    internal Action<WebRequest>? HandedOver { get; set; }

    /// <summary>The turns of one server (scheme, host and port).</summary>
    internal FairAllowance ServerTurns(Uri uri) =>
        servers.GetOrAdd(uri.GetLeftPart(UriPartial.Authority), _ => new FairAllowance(Math.Max(1, Options.ConnectionsPerServer)));

    internal void CountReceived(long bytes) => Interlocked.Add(ref receivedBytes, bytes);

    private void Publish(WebRequest request)
    {
        request.Publish();
        Ended?.Invoke(request);
    }

    private WebRequest Begin(string address, IResponseDecoder? decoder, ResponseKind kind, bool readsBody = true)
    {
        var request = new WebRequest(address, decoder, kind, readsBody);
        Began?.Invoke(request);
        Interlocked.Increment(ref inFlight);
        // The place in the server's queue is taken here, on the caller's thread, so that turns follow the order of the calls.
        var run = new RequestRun(this, request);
        run.QueueForServer();
        _ = Task.Run(() => RunAsync(request, run));
        return request;
    }

    private async Task RunAsync(WebRequest request, RequestRun run)
    {
        try
        {
            await run.RunAsync().ConfigureAwait(false);
        }
        finally
        {
            // Queued before completion is signalled, so that a completed request is always one the next frame publishes.
            // A cancelled request is never published: what it holds is let go here.
            if (request.IsCancelled)
            {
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
}
