using System.Net.Http;
using System.Net.NetworkInformation;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// Loads, on a worker while the command line is read, what the window's start is about to use on the main thread:
/// the window library with its display libraries, the logging, the network code and the network's reachability.
/// Loaded once, each is then ready when the main thread comes to it instead of being loaded there before the window
/// can open.
/// </summary>
internal static class StartupPreload
{
    /// <summary>Begins loading for a command line that runs the window (a bare `pagelife` or `pagelife run`); returns at once.</summary>
    public static void Begin(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0] == PagelifeCommandLine.DefaultCommand || args[0].StartsWith('-'))
            ThreadPool.UnsafeQueueUserWorkItem(_ => Load(), null);
    }

    private static void Load()
    {
        // Reads a flag, which loads the library (and the display libraries it links) without touching the display.
        _ = Raylib.IsWindowReady();
        RuntimeHelpers.RunClassConstructor(typeof(Microsoft.Extensions.Logging.LoggerFactory).TypeHandle);
        using var handler = new SocketsHttpHandler();
        using var client = new HttpClient(handler, disposeHandler: false);
        // The connectivity gate asks for the network's reachability in its first frame.
        _ = NetworkInterface.GetIsNetworkAvailable();
    }
}
