using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace PageLife.Engine;

/// <summary>
/// One request from its server turn to its outcome: the GET (with the cache's validators, redirects followed and one
/// more try of a send that got no answer), the body within its limit, the cache's part, then the decode.
/// </summary>
internal sealed class RequestRun(WebClient client, WebRequest request)
{
    private const int MaxRedirects = 10;

    private readonly TimeSpan readTimeout = client.Options.ReadTimeout;
    private readonly HttpCache? cache = request.ReadsBody && request.Kind is ResponseKind.Catalogue or ResponseKind.Bundle or ResponseKind.Picture
        ? client.Options.Cache : null;
    private readonly long limit = client.Limits.For(request.Kind);

    // A body read outside the managed heap is this run's until the request takes it over.
    private NativeBuffer? lent;
    private byte[] content = [];
    private long waitingBytes;
    private bool fromCache;
    private Uri? uri;
    private FairAllowance? server;
    private Task? turn;

    /// <summary>Takes the request's place among those waiting for its server; a bad address takes none.</summary>
    public void QueueForServer()
    {
        if (!Uri.TryCreate(request.Address, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https"))
            return;
        uri = parsed;
        server = client.ServerTurns(parsed);
        turn = server.AcquireAsync(1, request.Token);
    }

    public async Task RunAsync()
    {
        object? decoded = null;
        try
        {
            if (uri is null || server is null || turn is null)
            {
                request.SetFailure(WebFailure.BadAddress, $"Cannot request \"{request.Address}\": only absolute http and https addresses can be fetched.");
                return;
            }
            var status = await TransferAsync(uri, server, turn).ConfigureAwait(false);
            if (status < 0)
                return;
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
                    request.SetDecodeFailure(status, content, ex.Message, Handed(), fromCache);
                    return;
                }
                finally
                {
                    turns?.Release();
                }
            }
            // A decoder that keeps nothing of the body has made all there is of it: the body goes now, not when the main
            // thread has taken the value, so that pictures arriving together never hold their bodies beside their pixels.
            if (request.Decoder is { KeepsNoBody: true })
            {
                lent?.Dispose();
                lent = null;
            }
            request.SetSuccess(status, content, decoded, Handed(), fromCache);
        }
        catch (OperationCanceledException) when (request.IsCancelled)
        {
            request.SetFailure(WebFailure.Aborted, "Request aborted");
        }
        catch (Exception ex)
        {
            // Whatever goes wrong must end the request as a failure, never as an empty success.
            var (failure, text) = Describe(ex);
            request.SetFailure(failure, text);
        }
        finally
        {
            lent?.Dispose();
            if (waitingBytes > 0)
                client.PendingBodies.Release(waitingBytes);
            if (request.IsCancelled)
                (decoded as Picture)?.Release();
        }
    }

    // The answer and its body, within the server's turn, which ends once the body is in: the status, or -1 when the
    // request has already failed.
    private async Task<int> TransferAsync(Uri uri, FairAllowance turns, Task turn)
    {
        await turn.ConfigureAwait(false);
        try
        {
            var stored = cache?.Validators(request.Address, limit);
            var response = await SendAsync(uri, stored).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotModified && stored is not null)
            {
                response.Dispose();
                if (await TakeStoredAsync(stored).ConfigureAwait(false))
                    return 200;
                // A damaged entry is fetched again, whole.
                response = await SendAsync(uri, null).ConfigureAwait(false);
            }
            using (response)
                return await ReadAnswerAsync(response).ConfigureAwait(false);
        }
        finally
        {
            turns.Release(1);
        }
    }

    private async Task<int> ReadAnswerAsync(HttpResponseMessage response)
    {
        var status = (int)response.StatusCode;
        if (!request.ReadsBody)
        {
            if (status >= 400)
                request.SetFailure(WebFailure.HttpStatus, StatusLine(response), status);
            else
                request.SetSuccess(status, [], null);
            return -1;
        }
        // An error's or a redirect's body only says why; it is kept up to the limit and never fails the request.
        // The body of a decoder that keeps none of it (a picture's) stays off the managed heap.
        if (status >= 300)
        {
            content = await ResponseBody.ReadUpToAsync(response, limit, readTimeout, request.Token).ConfigureAwait(false);
            client.CountReceived(content.Length);
            if (status >= 400)
                request.SetFailure(WebFailure.HttpStatus, StatusLine(response), status, content);
            else
                request.SetFailure(WebFailure.Redirect, $"{StatusLine(response)}: the redirect to {response.Headers.Location?.ToString() ?? "nowhere"} was not followed", status, content);
            return -1;
        }
        await WaitForRoomAsync(response.Content.Headers.ContentLength).ConfigureAwait(false);
        if (request.Decoder is { KeepsNoBody: true })
            lent = await ResponseBody.ReadNativeAsync(response, request.Address, request.Kind, limit, readTimeout, request.Token).ConfigureAwait(false);
        else
            content = await ResponseBody.ReadAsync(response, request.Address, request.Kind, limit, readTimeout, request.Token).ConfigureAwait(false);
        var body = lent is null ? content : (ReadOnlySpan<byte>)lent.Span;
        client.CountReceived(body.Length);
        if (cache is not null)
            Keep(response, body);
        return status;
    }

    // Only whole bodies get here (a short one has thrown); one the server forbids storing, or gives no validator to ask
    // again by, replaces what was kept with nothing.
    private void Keep(HttpResponseMessage response, ReadOnlySpan<byte> body)
    {
        var etag = response.Headers.ETag?.ToString() ?? "";
        var modified = response.Content.Headers.LastModified is { } at ? at.ToString("R") : "";
        if (response.Headers.CacheControl is { NoStore: true } || etag.Length == 0 && modified.Length == 0)
            cache!.Forget(request.Address);
        else
            cache!.Store(request.Address, etag, modified, body);
    }

    private async Task<bool> TakeStoredAsync(CacheValidators stored)
    {
        await WaitForRoomAsync(stored.Length).ConfigureAwait(false);
        if (request.Decoder is { KeepsNoBody: true })
        {
            var buffer = NativeBuffer.Allocate((int)stored.Length);
            if (cache!.TryRead(request.Address, stored, limit, _ => new NativeBufferMemory(buffer).Memory))
            {
                lent = buffer;
                return fromCache = true;
            }
            buffer.Dispose();
            return false;
        }
        var body = Array.Empty<byte>();
        if (!cache!.TryRead(request.Address, stored, limit, length => body = new byte[length]))
            return false;
        content = body;
        return fromCache = true;
    }

    // A body for a decoder that takes turns waits for room among the bodies already waiting, so that many pictures
    // arriving together are not all held at once. A body of unknown length is counted once it is in.
    private async Task WaitForRoomAsync(long? length)
    {
        if (request.Decoder?.Turns is null || length is not > 0 || waitingBytes > 0)
            return;
        var bytes = Math.Min(length.Value, limit);
        await client.PendingBodies.AcquireAsync(bytes, request.Token).ConfigureAwait(false);
        waitingBytes = bytes;
    }

    private NativeBuffer? Handed()
    {
        var handed = lent;
        lent = null;
        return handed;
    }

    // One more try after a short pause, only when no byte of an answer came: refused, reset or closed before the status
    // line. A stall is never tried again, nor an answer that has begun.
    private async Task<HttpResponseMessage> SendAsync(Uri uri, CacheValidators? stored)
    {
        try
        {
            return await SendFollowingRedirectsAsync(uri, stored).ConfigureAwait(false);
        }
        catch (HttpRequestException ex) when (NoAnswerCame(ex) && client.Options.RetryPause > TimeSpan.Zero && !request.IsCancelled)
        {
            await Task.Delay(client.Options.RetryPause, request.Token).ConfigureAwait(false);
            request.Tries = 2;
            return await SendFollowingRedirectsAsync(uri, stored).ConfigureAwait(false);
        }
    }

    // Redirects are followed here rather than by the handler, so that only http and https targets are ever reached
    // (never a downgrade from https to http), at most MaxRedirects times; any other redirect is the final answer.
    private async Task<HttpResponseMessage> SendFollowingRedirectsAsync(Uri uri, CacheValidators? stored)
    {
        for (var hop = 0; ; hop++)
        {
            var response = await SendWithinReadLimitAsync(uri, stored).ConfigureAwait(false);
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
    private async Task<HttpResponseMessage> SendWithinReadLimitAsync(Uri uri, CacheValidators? stored)
    {
        var token = request.Token;
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(readTimeout);
        var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (stored is not null)
        {
            if (stored.ETag.Length > 0 && EntityTagHeaderValue.TryParse(stored.ETag, out var tag))
                message.Headers.IfNoneMatch.Add(tag);
            if (stored.LastModified.Length > 0 && DateTimeOffset.TryParse(stored.LastModified, out var modified))
                message.Headers.IfModifiedSince = modified;
        }
        try
        {
            return await client.Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or HttpRequestException && stall.IsCancellationRequested && !token.IsCancellationRequested)
        {
            throw new TimeoutException($"No answer arrived for {Seconds(readTimeout)} seconds.");
        }
    }

    private static bool NoAnswerCame(HttpRequestException ex)
    {
        for (Exception? inner = ex; inner is not null; inner = inner.InnerException)
            if (inner is TimeoutException or OperationCanceledException)
                return false;
        return ex.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.ResponseEnded
            || ex.InnerException is IOException { InnerException: SocketException };
    }

    private static string StatusLine(HttpResponseMessage response) => $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    private static (WebFailure, string) Describe(Exception ex)
    {
        if (ex is ResponseTooLargeException)
            return (WebFailure.TooLarge, ex.Message);
        if (ex is TimeoutException)
            return (WebFailure.Stalled, ex.Message);
        var inner = ex;
        while (inner.InnerException is not null && inner is HttpRequestException)
            inner = inner.InnerException;
        if (inner is SocketException socket && ex is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError })
            return (WebFailure.CannotConnect, $"Cannot connect to destination host ({socket.SocketErrorCode})");
        if (ex is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError })
            return (WebFailure.CannotConnect, inner.Message);
        return (WebFailure.ConnectionBroke, inner is SocketException s ? $"Cannot connect to destination host ({s.SocketErrorCode})" : inner.Message);
    }
}
