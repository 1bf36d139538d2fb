using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace PageLife.TestSupport;

/// <summary>A real HTTP server on 127.0.0.1 at a free port, answering each path with a scripted reply.</summary>
public sealed class LoopbackServer : IAsyncDisposable, IDisposable
{
    private readonly ConcurrentDictionary<string, Func<Reply>> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requests = new();
    private readonly ConcurrentQueue<IHeaderDictionary> headers = new();
    private readonly WebApplication app;
    private int atOnce;
    private int mostAtOnce;
    private long bodyBytes;
    private long wireBytes;

    /// <summary>Starts the server at a free port, or at a given one (a server that comes back where it was).</summary>
    public LoopbackServer(int port = 0)
    {
        // Its own content root, so that a test moving the working directory cannot take the server's away.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port, listen => listen.Use(next => async connection =>
        {
            var transport = connection.Transport;
            connection.Transport = new CountingPipe(transport, bytes => Interlocked.Add(ref wireBytes, bytes));
            try
            {
                await next(connection);
            }
            finally
            {
                connection.Transport = transport;
            }
        })));
        app = builder.Build();
        app.Run(HandleAsync);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = address.TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseAddress { get; }

    /// <summary>The paths requested so far, in order, with their query.</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();

    /// <summary>The headers of each request so far, in order.</summary>
    public IReadOnlyList<IHeaderDictionary> RequestHeaders => headers.ToArray();

    /// <summary>
    /// How many requests the server takes at once, as a plain static server with a small listen queue does: a connection
    /// past it is dropped before any byte of an answer. Null takes any number.
    /// </summary>
    public int? AtMostAtOnce { get; set; }

    /// <summary>The most requests that were being answered at the same moment.</summary>
    public int MostAtOnce => Volatile.Read(ref mostAtOnce);

    /// <summary>How many bytes of bodies the server has sent (headers not counted).</summary>
    public long BodyBytesSent => Interlocked.Read(ref bodyBytes);

    /// <summary>How many bytes the server has written to its connections: status lines, headers and bodies.</summary>
    public long WireBytesSent => Interlocked.Read(ref wireBytes);

    /// <summary>The port the server listens on.</summary>
    public int Port => new Uri(BaseAddress).Port;

    /// <summary>The full address of a path.</summary>
    public string Url(string path) => BaseAddress + (path.StartsWith('/') ? path : "/" + path);

    /// <summary>Answers a path with a reply (paths without a route get 404).</summary>
    public LoopbackServer Map(string path, Reply reply) => Map(path, () => reply);

    /// <summary>Answers a path with a reply made anew for each request.</summary>
    public LoopbackServer Map(string path, Func<Reply> reply)
    {
        routes[path.StartsWith('/') ? path : "/" + path] = reply;
        return this;
    }

    /// <summary>How many times a path was requested.</summary>
    public int CountOf(string path) => requests.Count(r => r == path || r.StartsWith(path + "?", StringComparison.Ordinal));

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await app.DisposeAsync();

    /// <inheritdoc />
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private async Task HandleAsync(HttpContext context)
    {
        var now = Interlocked.Increment(ref atOnce);
        try
        {
            if (now > AtMostAtOnce)
            {
                requests.Enqueue("dropped " + context.Request.Path.Value + context.Request.QueryString);
                Abort(context);
                return;
            }
            for (var most = mostAtOnce; now > most; most = mostAtOnce)
                Interlocked.CompareExchange(ref mostAtOnce, now, most);
            await AnswerAsync(context);
        }
        finally
        {
            Interlocked.Decrement(ref atOnce);
        }
    }

    private async Task AnswerAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // A copy: a connection's next request reuses the dictionary.
        headers.Enqueue(new HeaderDictionary(context.Request.Headers.ToDictionary(h => h.Key, h => h.Value, StringComparer.OrdinalIgnoreCase)));
        requests.Enqueue(path + context.Request.QueryString);
        if (!routes.TryGetValue(path, out var make))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var reply = make();
        if (reply.Delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(reply.Delay, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        if (reply.Reset)
        {
            Abort(context);
            return;
        }
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = reply.ContentType;
        if (reply.Location is { } location)
            context.Response.Headers.Location = location;
        if (Validate(context, reply))
            return;
        var length = reply.Endless ? (long?)null : reply.MadeLength ?? reply.Body.Length;
        if (reply.AnnounceLength && length is { } announced)
            context.Response.ContentLength = announced;
        if (reply.TruncateAfter is { } cut)
        {
            await context.Response.Body.WriteAsync(reply.Body.AsMemory(0, Math.Min(cut, reply.Body.Length)));
            await context.Response.Body.FlushAsync();
            // The answer has begun on the wire before the cut: an abort right after a flush can drop what was flushed.
            await Task.Delay(100);
            Abort(context);
            return;
        }
        try
        {
            await new FaultyBody(reply, context.Response.Body, context.RequestAborted).SendAsync(length);
            Interlocked.Add(ref bodyBytes, length ?? 0);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or InvalidOperationException)
        {
            // The client went away, as clients of endless and stalled bodies do.
        }
    }

    // The validators go on the answer; a request that holds a matching one is answered 304 with no body.
    private static bool Validate(HttpContext context, Reply reply)
    {
        var response = context.Response;
        if (reply.CacheControl is { } control)
            response.Headers.CacheControl = control;
        if (reply.ETag is { } tag)
            response.Headers.ETag = tag;
        if (reply.LastModified is { } modified)
            response.Headers.LastModified = modified.ToString("R");
        if (reply.Status != 200)
            return false;
        var request = context.Request.GetTypedHeaders();
        var unchanged = reply.ETag is { } etag && request.IfNoneMatch.Any(t => t.Tag.Value == etag)
            || reply.ETag is null && reply.LastModified is { } at && request.IfModifiedSince is { } since && since >= at.AddTicks(-(at.Ticks % TimeSpan.TicksPerSecond));
        if (unchanged)
            response.StatusCode = 304;
        return unchanged;
    }

    private static void Abort(HttpContext context)
    {
        var lifetime = context.Features.Get<IConnectionLifetimeFeature>();
        if (lifetime is not null)
            lifetime.Abort();
        else
            context.Abort();
    }
}
