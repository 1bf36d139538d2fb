/*
 * Serves a content folder over HTTP from the command line and blocks until it is told to stop. The
 * constructor ties the options to their checks and to an action that runs only when the command
 * line parsed without errors. That action brings the folder's generated content up to date, then
 * either exits or starts the server, prints its address and waits. Ctrl+C, SIGTERM and an optional
 * cancellation token all end the wait in the same way, and the server is disposed as the action
 * returns. Expected failures become one line on the error writer and a fault status.
 */
using System.CommandLine;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace PageLife.Desktop;

/// <summary>The "serve" command: serves a content directory over HTTP until stopped.</summary>
internal sealed class ServeCommand
{
    private const string Notes = """
        Serves the files of DIR over HTTP (GET and HEAD, byte ranges) until Ctrl+C. A directory with a
        "sources" folder (the demo book) gets its bundles and media built into DIR/build first; files there are
        served as if they sat in DIR.
        Exit status: 0 stopped or prepared, 1 a fault (the port taken, the address not this machine's), 2 usage error.
        """;

    private readonly Argument<string> directory = new("DIR") { Description = "the content directory to serve" };
    private readonly Option<int> port = new("--port")
    {
        Description = "the port to listen on; 0 picks a free one",
        HelpName = "P",
        DefaultValueFactory = _ => 8080,
        CustomParser = r =>
        {
            var text = OptionValues.Value(r);
            // NumberStyles.None admits digits alone, so "-1", "+80" and " 80" are refused and p
            // cannot be negative. "65536" parses but fails the range test, and a number too large
            // for an int fails to parse.
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535)
                return p;
            r.AddError($"--port needs a number from 0 to 65535, not \"{text}\"");
            // Only fills the return value: the error just added makes the command line a usage
            // error, so the action never sees this 0.
            return 0;
        },
    };
    private readonly Option<string> host = new("--host")
    {
        Description = "the address to listen on; 0.0.0.0 for every interface",
        HelpName = "H",
        DefaultValueFactory = _ => "127.0.0.1",
    };
    private readonly Option<bool> prepare = new("--prepare")
    {
        Description = "only bring DIR's generated content (its build folder) up to date, then exit",
    };

    /// <summary>The command, writing to <paramref name="io"/>.</summary>
    public ServeCommand(CommandIo io)
    {
        Command = new CommandWithNotes("serve", "serve a content directory over HTTP", Notes) { directory, port, host, prepare };
        directory.Validators.Add(r =>
        {
            // A null value is passed over here, so only a folder that was actually given is
            // checked.
            if (r.GetValueOrDefault<string>() is { } folder && !Directory.Exists(folder))
                r.AddError(File.Exists(folder)
                    ? $"{folder} is a file; serve serves a folder (the one holding catalogue.json), e.g. pagelife serve {FolderOf(folder)}"
                    : $"there is no directory {folder}");
        });
        Command.SetAction(r => Serve(r.GetRequiredValue(directory), r.GetValue(host)!, r.GetValue(port), r.GetValue(prepare), io));
    }

    /// <summary>The grammar of the command, to join the others.</summary>
    public Command Command { get; }

    /// <summary>Runs "pagelife serve"; it returns when <paramref name="stop"/> is cancelled or on Ctrl+C / SIGTERM (tests).</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken? stop) =>
        PagelifeCommandLine.Run(["serve", .. args], new CommandIo(output, errors) { Stop = stop });

    private static int Serve(string directory, string host, int port, bool prepareOnly, CommandIo io)
    {
        var output = io.Output;
        try
        {
            // Runs before the port is opened, and inside the try, so an I/O failure while building
            // is reported like a listening fault.
            ContentBuild.Prepare(directory, io.Errors);
            if (prepareOnly)
            {
                output.WriteLine(ContentBuild.HasSources(directory)
                    ? $"The generated content of {Path.GetFullPath(directory)} is up to date in {ContentServer.BuildFolder}/."
                    : $"{Path.GetFullPath(directory)} has nothing to generate (no sources/ folder of bundles, no book.json): it is served as it is.");
                return ExitStatus.Done;
            }
            using var server = ContentServer.Start(directory, host, port, line => output.WriteLine(line));
            // The address comes from the server, not the options, because with --port 0 the option
            // does not hold the port in use.
            output.WriteLine($"Serving {Path.GetFullPath(directory)} at {server.BaseAddress}");
            if (File.Exists(Path.Combine(directory, "catalogue.json")))
                output.WriteLine($"Catalogue: {server.CatalogueAddress}   (pagelife run --content {server.CatalogueAddress})");
            output.WriteLine("Press Ctrl+C to stop.");
            // The wait below blocks, so a buffering writer could otherwise hold the address back
            // until the server stops.
            output.Flush();
            WaitForStop(io.Stop);
            return ExitStatus.Done;
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException
                                      or SocketException or UnauthorizedAccessException)
        {
            io.Errors.WriteLine($"pagelife serve: {Describe(e, host, port)}");
            return ExitStatus.FaultFound;
        }
    }

    /// <summary>
    /// "demo/catalogue.json" gives "demo"; a bare "catalogue.json" has an empty folder part and
    /// gives ".".
    /// </summary>
    private static string FolderOf(string file) => Path.GetDirectoryName(file) is { Length: > 0 } folder ? folder : ".";

    // The listening faults a user can act on, told with the host or port they concern and what to do.
    private static string Describe(Exception e, string host, int port)
    {
        // AddressInUseException is not a SocketException, so the switch below, which looks only at
        // the exception and its direct inner one, would miss this case.
        if (e is IOException { InnerException: Microsoft.AspNetCore.Connections.AddressInUseException })
            return $"port {port} on {host} is in use by another program; choose another with --port, or --port 0 for a free one";
        return (e as SocketException ?? e.InnerException as SocketException)?.SocketErrorCode switch
        {
            SocketError.AddressAlreadyInUse =>
                $"port {port} on {host} is in use by another program; choose another with --port, or --port 0 for a free one",
            SocketError.AddressNotAvailable =>
                $"--host {host} is not an address of this machine ({e.Message}); 127.0.0.1 serves this machine only, 0.0.0.0 every interface",
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain =>
                $"--host {host} names no known host ({e.Message})",
            _ => e.Message,
        };
    }

    /// <summary>
    /// The event stays set once signalled, so a stop that arrives before the wait begins is not
    /// lost, and an already cancelled token returns at once. With a null token only the two signals
    /// end the wait.
    /// </summary>
    private static void WaitForStop(CancellationToken? stop)
    {
        using var stopped = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Cancelling the default action keeps the process alive, so the caller can dispose the
            // server and return its exit status.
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
        // The console event is static and would keep calling a handler whose event object is
        // disposed on return. The other two registrations are disposed before that object, in
        // reverse order of declaration.
        Console.CancelKeyPress -= onCancel;
    }
}
