namespace PageLife.Engine;

/// <summary>How the app's HTTP client fetches: its time limits, size limits, connections per server, retry and cache.</summary>
public sealed record WebClientOptions
{
    /// <summary>The options the app runs with, without a cache.</summary>
    public static readonly WebClientOptions Default = new();

    /// <summary>How long a connection may take to open.</summary>
    public TimeSpan ConnectTimeout { get; init; } = WebClient.ConnectTimeout;

    /// <summary>How long a response may go without a byte arriving.</summary>
    public TimeSpan ReadTimeout { get; init; } = WebClient.ReadTimeout;

    /// <summary>How large each kind of response may be.</summary>
    public ResponseLimits Limits { get; init; } = ResponseLimits.Default;

    /// <summary>
    /// How many requests one server (scheme, host and port) is sent at once, as browsers do over HTTP/1.1; the others wait
    /// their turn in the order they were made. A plain static server with a small listen queue drops connections past it.
    /// </summary>
    public int ConnectionsPerServer { get; init; } = 6;

    /// <summary>
    /// The pause before the one more try of a request that failed before any byte of its response came (refused, reset,
    /// closed); zero or less tries no more.
    /// </summary>
    public TimeSpan RetryPause { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// How many bytes of bodies may wait for their decoder at once (pictures waiting for a decode turn); a body that
    /// would go past it is not read until room is made, so a large gallery holds few bodies at a time.
    /// </summary>
    public long PendingBodyBytes { get; init; } = 16L * 1024 * 1024;

    /// <summary>Where catalogues, bundles and pictures are kept to be asked for again; null keeps nothing.</summary>
    public HttpCache? Cache { get; init; }
}
