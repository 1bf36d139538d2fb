using System.Net;
using System.Net.Sockets;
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

    private readonly Action<string>? requestLog;
    private ContentPaths[] layers = [];
    private WebApplication? app;
    private Task started = Task.CompletedTask;

    private ContentServer(Action<string>? requestLog) => this.requestLog = requestLog;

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
        var server = new ContentServer(requestLog);
        server.Serve(directory, web => web.UseKestrel(k => k.Listen(address, port)));
        var bound = new Uri(server.app!.Services.GetRequiredService<IServer>().Features
            .Get<IServerAddressesFeature>()!.Addresses.First());
        var shownHost = address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any) ? Dns.GetHostName()
            : address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]"
            : address.ToString();
        server.BaseAddress = $"http://{shownHost}:{bound.Port}/";
        return server;
    }

    /// <summary>
    /// As <see cref="Start"/> on 127.0.0.1 at a free port, returning as soon as the port is taken: the addresses are
    /// known at once, and the server (the generated content brought up to date, then the web server) starts beside
    /// whatever uses them, a connection made meanwhile waiting in the port's queue until it is answered. A start that
    /// fails closes the port (so requests fail rather than wait) and is told to <paramref name="fault"/>.
    /// </summary>
    public static ContentServer Begin(string directory, Action<string>? requestLog = null, Action<string>? fault = null)
    {
        if (!Directory.Exists(directory))
            throw new DirectoryNotFoundException($"There is no directory {directory}.");
        var port = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            port.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port.Listen();
        }
        catch (Exception ex)
        {
            port.Dispose();
            // Told as the web server's own failure to listen is.
            if (ex is SocketException socket)
                throw new IOException($"The content server cannot listen on 127.0.0.1: {socket.Message}", socket);
            throw;
        }
        var number = ((IPEndPoint)port.LocalEndPoint!).Port;
        var server = new ContentServer(requestLog) { BaseAddress = $"http://127.0.0.1:{number}/" };
        server.started = Task.Run(() =>
        {
            try
            {
                ContentBuild.Prepare(directory);
                // The web server listens on the port taken here, and closes it when it stops.
                server.Serve(directory, web => web
                    .UseSockets(sockets => sockets.CreateBoundListenSocket = _ => port)
                    .UseKestrel(k => k.Listen(IPAddress.Loopback, number)));
            }
            catch (Exception ex)
            {
                port.Dispose();
                fault?.Invoke($"The content server for {directory} could not start: {ex.Message}");
                throw;
            }
        });
        return server;
    }

    /// <summary>Stops the server, once its start (if it is still starting) is over.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await started;
        }
        catch (Exception)
        {
            // A start that failed was told where it failed; there is nothing to stop.
        }
        if (app is not null)
            await app.DisposeAsync();
    }

    /// <summary>Stops the server.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private void Serve(string directory, Action<IWebHostBuilder> listen)
    {
        List<ContentPaths> served = [new(directory)];
        var build = Path.Combine(directory, BuildFolder);
        if (Directory.Exists(build))
            served.Add(new ContentPaths(build));
        layers = [.. served];

        // Settings files of the working folder are none of the server's business.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // The app that embeds the server owns Ctrl+C and SIGTERM; the server must not take them.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        listen(builder.WebHost);
        var web = builder.Build();
        web.Run(HandleAsync);
        try
        {
            web.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            web.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        app = web;
    }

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
