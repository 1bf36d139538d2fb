using System.Text;

namespace PageLife.Engine;

/// <summary>
/// One HTTP GET. It runs off the main thread; its outcome becomes visible (<see cref="IsDone"/> and the results)
/// on the main thread, at the frame step where waiting tasks resume.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private readonly TaskCompletionSource<WebRequest> finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private byte[] body = [];
    private NativeBuffer? lentBody;

    internal WebRequest(string address, IResponseDecoder? decoder, ResponseKind kind = ResponseKind.Other, bool readsBody = true)
    {
        Address = address;
        Decoder = decoder;
        Kind = kind;
        ReadsBody = readsBody;
    }

    /// <summary>The address as requested.</summary>
    public string Address { get; }

    /// <summary>What the response is fetched as, which sets how large it may be.</summary>
    public ResponseKind Kind { get; }

    /// <summary>True once the outcome has been picked up on the main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Empty when the transfer succeeded; otherwise what went wrong, with the status for an HTTP error.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The request did not reach a server or the connection broke.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>What kind of failure the request met, download or decode; <see cref="WebFailure.None"/> when it succeeded.</summary>
    public WebFailure Failure { get; private set; }

    /// <summary>Why the request failed, in words: <see cref="Error"/> for a download, <see cref="DecodeError"/> for a body that is not what was asked; empty when it succeeded.</summary>
    public string Cause => Error.Length > 0 ? Error : DecodeError;

    /// <summary>True when the server said the body had not changed and it was taken from the cache.</summary>
    public bool FromCache { get; private set; }

    /// <summary>How many times the request was sent: 2 when it failed before any byte of its answer and was tried again.</summary>
    public int Tries { get; internal set; } = 1;

    /// <summary>The HTTP status, or 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>True when done without an error and, for a decoded request, with its value.</summary>
    public bool Succeeded => IsDone && Error.Length == 0 && DecodeError.Length == 0;

    /// <summary>
    /// The response body. A picture's body is held outside the managed heap and freed once it is decoded (a body that
    /// is no picture is kept until the request is disposed); it is copied into an array only when asked for here.
    /// </summary>
    public byte[] Bytes => body.Length == 0 && Volatile.Read(ref lentBody) is { } lent ? body = Copy(lent) : body;

    /// <summary>The response body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>What the decoder made of the body, or null when it could not (then <see cref="DecodeError"/> says why).</summary>
    public object? Decoded { get; private set; }

    /// <summary>Why the decoder refused the body; empty when it did not.</summary>
    public string DecodeError { get; private set; } = "";

    /// <summary>The decoded picture of a picture request, or null.</summary>
    public Picture? Picture => Decoded as Picture;

    /// <summary>Completes when the request has ended, for callers outside the frame loop.</summary>
    public Task<WebRequest> Completion => finished.Task;

    internal IResponseDecoder? Decoder { get; }

    /// <summary>False for a request that judges only the status: its body is never read.</summary>
    internal bool ReadsBody { get; }

    internal CancellationToken Token => cancel.Token;

    /// <summary>The body held outside the managed heap, until the request is disposed.</summary>
    internal NativeBuffer? LentBody => Volatile.Read(ref lentBody);

    internal bool IsCancelled => cancel.IsCancellationRequested;

    /// <summary>Cancels the request if still running and lets its body go (freeing a body held outside the managed heap).</summary>
    public void Dispose()
    {
        if (!cancel.IsCancellationRequested)
            cancel.Cancel();
        LetGo();
    }

    // A lent body becomes the request's: it is freed when the request lets its body go.
    internal void SetSuccess(int status, byte[] content, object? decoded, NativeBuffer? lent = null, bool fromCache = false)
    {
        StatusCode = status;
        FromCache = fromCache;
        body = content;
        Lend(lent);
        Decoded = decoded;
    }

    internal void SetDecodeFailure(int status, byte[] content, string reason, NativeBuffer? lent = null, bool fromCache = false)
    {
        StatusCode = status;
        FromCache = fromCache;
        Failure = WebFailure.Undecodable;
        body = content;
        Lend(lent);
        DecodeError = reason;
    }

    internal void SetFailure(WebFailure failure, string error, int status = 0, byte[]? content = null)
    {
        Failure = failure;
        Error = error;
        IsNetworkError = failure is not (WebFailure.HttpStatus or WebFailure.Redirect);
        IsHttpError = failure == WebFailure.HttpStatus;
        StatusCode = status;
        body = content ?? [];
    }

    // Also called off the main thread when a transfer that was cancelled ends, as its outcome may have been stored
    // after the cancelling call let the body go.
    internal void LetGo()
    {
        body = [];
        Decoded = null;
        Interlocked.Exchange(ref lentBody, null)?.Dispose();
    }

    private void Lend(NativeBuffer? lent) => Interlocked.Exchange(ref lentBody, lent)?.Dispose();

    // A body freed meanwhile (the request disposed on another thread) reads as empty, as a disposed request's does.
    private static byte[] Copy(NativeBuffer lent)
    {
        Span<byte> held;
        try
        {
            held = lent.Hold();
        }
        catch (ObjectDisposedException)
        {
            return [];
        }
        try
        {
            return held.ToArray();
        }
        finally
        {
            lent.Let();
        }
    }

    /// <summary>The debug line of a request that failed or was taken from the cache; null for a plain success.</summary>
    internal string? OutcomeLine()
    {
        var tries = Tries > 1 ? $" (sent {Tries} times)" : "";
        if (Error.Length > 0)
            return $"GET {Address} failed{tries}: {Error}";
        if (DecodeError.Length > 0)
            return $"GET {Address} brought no usable body{tries}: {DecodeError}";
        return FromCache ? $"GET {Address}: not changed since it was kept, taken from the cache{tries}" : null;
    }

    internal void MarkFinished() => finished.TrySetResult(this);

    internal void Publish() => IsDone = true;
}
