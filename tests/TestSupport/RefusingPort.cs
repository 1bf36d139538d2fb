using System.Net;
using System.Net.Sockets;

namespace PageLife.TestSupport;

/// <summary>
/// A port on 127.0.0.1 that refuses every connection: bound, so that no other test's server can be given it while
/// this is held, and never listening. A stopped server's port is no such thing, since the next server may get it.
/// </summary>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    /// <summary>Takes a free port and holds it.</summary>
    public RefusingPort() => socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    /// <summary>The port held.</summary>
    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    /// <summary>An http address of a path on the port.</summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <inheritdoc />
    public void Dispose() => socket.Dispose();
}
