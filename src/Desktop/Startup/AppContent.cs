namespace PageLife.Desktop;

/// <summary>
/// The content a run uses: a catalogue address given on the command line, or the demo book served in-process on
/// 127.0.0.1 at a free port for as long as the run lasts. The demo book's pages are the virtual camera's book either way.
/// </summary>
internal sealed class AppContent : IDisposable
{
    private readonly ContentServer? server;
    private Task? stopping;

    private AppContent(ContentAddresses addresses, string? demoDirectory, ContentServer? server)
    {
        Addresses = addresses;
        DemoDirectory = demoDirectory;
        this.server = server;
    }

    /// <summary>The catalogue and probe addresses.</summary>
    public ContentAddresses Addresses { get; }

    /// <summary>The demo book's folder, or null when none was found.</summary>
    public string? DemoDirectory { get; }

    /// <summary>The demo book's page pictures ("page-N.png"), or null when there is no demo folder.</summary>
    public string? PagesDirectory => DemoDirectory is null ? null : Path.Combine(DemoDirectory, "pages");

    /// <summary>The virtual camera's book: the demo book's printed pages, or six blank ones when they are not here.</summary>
    public DeskBook LoadBook() => PagesDirectory is { } pages && Directory.Exists(pages) ? DeskBook.Load(pages) : DeskBook.Blank(6);

    /// <summary>
    /// Uses a catalogue address; or serves a catalogue file's folder on 127.0.0.1 (as `pagelife serve` would) and uses
    /// the file's address there; or serves the demo book when neither is given. A server's port is taken at once and
    /// the server starts beside what follows (a request meanwhile waits for it); a start that fails is told to
    /// <paramref name="fault"/>.
    /// </summary>
    public static AppContent Open(string? catalogue, Action<string>? progress = null, Action<string>? fault = null)
    {
        var demo = FindDemo();
        if (catalogue is not null && IsWebAddress(catalogue))
            return new AppContent(new ContentAddresses(catalogue, catalogue), demo, null);
        if (catalogue is not null)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(catalogue))!;
            progress?.Invoke($"Serving {folder} for the catalogue {Path.GetFileName(catalogue)}");
            var served = ContentServer.Begin(folder, fault: fault);
            var address = served.BaseAddress + Uri.EscapeDataString(Path.GetFileName(catalogue));
            return new AppContent(new ContentAddresses(address, address), demo, served);
        }
        if (demo is null)
            throw new DirectoryNotFoundException(
                "The demo book (a folder \"demo\" with catalogue.json) was not found next to the program or above it; give --content URL.");
        progress?.Invoke($"Serving the demo book from {demo}");
        var server = ContentServer.Begin(demo, fault: fault);
        return new AppContent(new ContentAddresses(server.CatalogueAddress, server.CatalogueAddress), demo, server);
    }

    /// <summary>Whether a text is an absolute http or https address, the only kind a catalogue can be fetched from.</summary>
    public static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    /// <summary>Begins stopping the content server on a worker, unless it is stopping already; <see cref="Dispose"/> waits for it.</summary>
    public void BeginStop()
    {
        if (server is not null)
            stopping ??= Task.Run(server.Dispose);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        BeginStop();
        stopping?.GetAwaiter().GetResult();
    }

    // A fresh clone runs from its build folder, so the demo folder is found above the program; a copy may sit beside it.
    private static string? FindDemo()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "demo");
                if (File.Exists(Path.Combine(candidate, "catalogue.json")) && Directory.Exists(Path.Combine(candidate, "pages")))
                    return candidate;
            }
        }
        return null;
    }
}
