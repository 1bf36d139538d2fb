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
    private readonly WebApplication app;

    /// <summary>Starts the server.</summary>
    public LoopbackServer()
    {
        // Its own content root, so that a test moving the working directory cannot take the server's away.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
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
        var path = context.Request.Path.Value ?? "/";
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
        var length = reply.Endless ? (long?)null : reply.MadeLength ?? reply.Body.Length;
        if (reply.AnnounceLength && length is { } announced)
            context.Response.ContentLength = announced;
        if (reply.TruncateAfter is { } cut)
        {
            await context.Response.Body.WriteAsync(reply.Body.AsMemory(0, Math.Min(cut, reply.Body.Length)));
            await context.Response.Body.FlushAsync();
            Abort(context);
            return;
        }
        try
        {
            await new FaultyBody(reply, context.Response.Body, context.RequestAborted).SendAsync(length);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or InvalidOperationException)
        {
            // The client went away, as clients of endless and stalled bodies do.
        }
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
