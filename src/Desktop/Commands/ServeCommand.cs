using System.Runtime.InteropServices;

namespace PageLife.Desktop;

/// <summary>The "serve" command: serves a content directory over HTTP until stopped.</summary>
internal static class ServeCommand
{
    private const string Help = """
        usage: pagelife serve DIR [--port P] [--host H] [--prepare]

        Serves the files of DIR over HTTP (GET and HEAD, byte ranges) until Ctrl+C.
          --port P    port to listen on (default 8080; 0 picks a free one)
          --host H    address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)
          --prepare   only bring DIR's generated content (its build folder) up to date, then exit
        A directory with a "sources" folder (the demo book) gets its bundles and media built into
        DIR/build first; files there are served as if they sat in DIR.
        """;

    internal static int Run(string[] args) => Run(args, Console.Out, Console.Error, null);

    /// <summary>Runs the command; it returns when <paramref name="stop"/> is cancelled or on Ctrl+C / SIGTERM.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken? stop)
    {
        var parsed = CommandArguments.Parse(args, ["--port", "--host"], ["--prepare", "--help", "-h"], out var problem);
        if (parsed.Has("--help") || parsed.Has("-h"))
        {
            output.WriteLine(Help);
            return 0;
        }
        if (problem is null && parsed.Positional.Count != 1)
            problem = parsed.Positional.Count == 0 ? "serve needs a directory" : "serve takes one directory";
        var port = 8080;
        if (problem is null && parsed.Value("--port") is { } portText
            && (!int.TryParse(portText, out port) || port is < 0 or > 65535))
            problem = $"--port needs a number from 0 to 65535, not \"{portText}\"";
        if (problem is not null)
        {
            errors.WriteLine($"pagelife serve: {problem}");
            errors.WriteLine(Help);
            return 2;
        }
        var directory = parsed.Positional[0];
        if (!Directory.Exists(directory))
        {
            errors.WriteLine($"pagelife serve: there is no directory {directory}");
            return 2;
        }
        try
        {
            ContentBuild.Prepare(directory, errors);
            if (parsed.Has("--prepare"))
                return 0;
            using var server = ContentServer.Start(directory, parsed.Value("--host") ?? "127.0.0.1", port,
                line => output.WriteLine(line));
            output.WriteLine($"Serving {Path.GetFullPath(directory)} at {server.BaseAddress}");
            if (File.Exists(Path.Combine(directory, "catalogue.json")))
                output.WriteLine($"Catalogue: {server.CatalogueAddress}   (pagelife run --content {server.CatalogueAddress})");
            output.WriteLine("Press Ctrl+C to stop.");
            output.Flush();
            WaitForStop(stop);
            return 0;
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException
                                      or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            errors.WriteLine($"pagelife serve: {e.Message}");
            return 1;
        }
    }

    private static void WaitForStop(CancellationToken? stop)
    {
        using var stopped = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stopped.Set();
        };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stopped.Set();
        });
        using var onStop = stop?.Register(stopped.Set);
        stopped.Wait();
        Console.CancelKeyPress -= onCancel;
    }
}
