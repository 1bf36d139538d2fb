using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Serves a content directory over HTTP: GET and HEAD of its files, byte ranges, a media type by file name, and
/// nothing outside the directory; each file with an entity tag and a last-modified date to be asked again by. A
/// directory's "build" folder, where generated content goes, is served over it.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    /// <summary>The folder of generated content that is served as if it sat in the directory itself.</summary>
    public const string BuildFolder = "build";

    private readonly WebApplication app;
    private readonly ContentPaths[] layers;
    private readonly Action<string>? requestLog;

    private ContentServer(WebApplication app, ContentPaths[] layers, Action<string>? requestLog)
    {
        this.app = app;
        this.layers = layers;
        this.requestLog = requestLog;
        app.Run(HandleAsync);
    }

    /// <summary>"http://HOST:PORT/", with a trailing slash, so relative addresses resolve against it.</summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>The address of the directory's "catalogue.json".</summary>
    public string CatalogueAddress => BaseAddress + "catalogue.json";

    /// <summary>
    /// Starts serving a directory on a host address (127.0.0.1 unless said otherwise) and port (0 picks a free one);
    /// a demo directory's generated content is brought up to date first (see <see cref="ContentBuild"/>).
    /// </summary>
    public static ContentServer Start(string directory, string host = "127.0.0.1", int port = 0,
        Action<string>? requestLog = null)
    {
        if (!Directory.Exists(directory))
            throw new DirectoryNotFoundException($"There is no directory {directory}.");
        ContentBuild.Prepare(directory);
        var address = ParseHost(host);
        var layers = new List<ContentPaths> { new(directory) };
        var build = Path.Combine(directory, BuildFolder);
        if (Directory.Exists(build))
            layers.Add(new ContentPaths(build));

        // Settings files of the working folder are none of the server's business.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // The app that embeds the server owns Ctrl+C and SIGTERM; the server must not take them.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.UseKestrel(k => k.Listen(address, port));
        var server = new ContentServer(builder.Build(), [.. layers], requestLog);
        try
        {
            server.app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            server.Dispose();
            throw;
        }
        var bound = new Uri(server.app.Services.GetRequiredService<IServer>().Features
            .Get<IServerAddressesFeature>()!.Addresses.First());
        var shownHost = address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any) ? Dns.GetHostName()
            : address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]"
            : address.ToString();
        server.BaseAddress = $"http://{shownHost}:{bound.Port}/";
        return server;
    }

    /// <summary>Stops the server.</summary>
    public async ValueTask DisposeAsync() => await app.DisposeAsync();

    /// <summary>Stops the server.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static IPAddress ParseHost(string host) => host switch
    {
        "localhost" => IPAddress.Loopback,
        "*" or "0.0.0.0" => IPAddress.Any,
        _ when IPAddress.TryParse(host.Trim('[', ']'), out var parsed) => parsed,
        _ => Dns.GetHostAddresses(host).FirstOrDefault()
             ?? throw new ArgumentException($"The host {host} has no address."),
    };

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "GET, HEAD";
        }
        else if (layers.Select(l => l.Open(path)).FirstOrDefault(f => f is not null) is { } file)
        {
            using (file)
            {
                // Validators, so that a client asks again with them and an unchanged file is answered with 304 and no
                // body; "no-cache" makes every client ask before it uses what it kept. All of it is of the open file.
                context.Response.Headers.CacheControl = "no-cache";
                var changed = File.GetLastWriteTimeUtc(file.Stream.SafeFileHandle);
                var tag = new EntityTagHeaderValue($"\"{file.Stream.Length:x}-{changed.Ticks:x}\"");
                await TypedResults.Stream(file.Stream, ContentTypes.For(file.Path), lastModified: changed,
                    entityTag: tag, enableRangeProcessing: true).ExecuteAsync(context);
            }
        }
        else
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
        }
        requestLog?.Invoke($"{request.Method} {path} {context.Response.StatusCode}");
    }

    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
