using System.Net;
using System.Net.Sockets;

namespace PageLife.Desktop.Tests;

/// <summary>The in-process content server as the app starts it: its port taken at once, the server started beside.</summary>
public sealed class ContentServerBeginTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pagelife-begin-").FullName;
    private readonly HttpClient client = new();

    public ContentServerBeginTests() => File.WriteAllText(Path.Combine(folder, "catalogue.json"), """{"Pages":[]}""");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_server_begun_answers_what_was_asked_meanwhile_and_frees_its_port_when_stopped(bool ask)
    {
        var server = ContentServer.Begin(folder);
        var port = new Uri(server.BaseAddress).Port;
        Assert.Equal($"http://127.0.0.1:{port}/catalogue.json", server.CatalogueAddress);
        if (ask)
        {
            // Asked at once: the request waits in the port's queue until the server has started.
            using var response = await client.GetAsync(server.CatalogueAddress);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("""{"Pages":[]}""", await response.Content.ReadAsStringAsync());
        }

        // Stopped (without a request, while it may still be starting): the port is closed, not left taken.
        await server.DisposeAsync();
        using var probe = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port));
    }

    public void Dispose()
    {
        client.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
