/*
 * Runs a ContentServer over a temporary folder and checks what it answers over HTTP, then checks
 * the serve command around it. Each test gets its own folder, server and client from the
 * constructor, and Dispose takes them down. The folder is built with traps: a file beside it,
 * links that lead out of it and a hidden file, none of which may be served. Ordinary requests go
 * through HttpClient, while odd paths go through RawStatusAsync. The command's test reads the
 * address from its output through SyncWriter.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace PageLife.Desktop.Tests;

public sealed class ServeTests : IDisposable
{
    /// <summary>
    /// The parent of the served folder. It holds the file that must stay out of reach, and deleting
    /// it clears up everything.
    /// </summary>
    private readonly string outer = Directory.CreateTempSubdirectory("pagelife-serve-").FullName;
    private readonly string served;
    private readonly ContentServer server;
    private readonly HttpClient client = new();

    public ServeTests()
    {
        served = Path.Combine(outer, "served");
        Directory.CreateDirectory(Path.Combine(served, "media"));
        File.WriteAllText(Path.Combine(served, "catalogue.json"), """{"Pages":[]}""");
        // Each byte is its own offset modulo 256, so a slice of the file shows where it was cut.
        File.WriteAllBytes(Path.Combine(served, "media", "clip.mp4"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        File.WriteAllText(Path.Combine(outer, "secret.txt"), "secret");
        // The paths of these links lie inside the served folder but their targets do not, so
        // checking the text of a path alone would let them through.
        File.CreateSymbolicLink(Path.Combine(served, "media", "leak.txt"), Path.Combine(outer, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(served, "up"), outer);
        File.WriteAllText(Path.Combine(served, ".hidden"), "hidden");
        server = ContentServer.Start(served);
    }

    [Fact]
    public async Task AnswersTheCatalogueAsJsonOnLoopback()
    {
        Assert.StartsWith("http://127.0.0.1:", server.BaseAddress);
        using var response = await client.GetAsync(server.CatalogueAddress);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("""{"Pages":[]}""", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task SendsValidatorsAndAnswersAnUnchangedFileWith304AndAChangedOneWhole()
    {
        using var first = await client.GetAsync(server.CatalogueAddress);
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
        Assert.NotNull(first.Content.Headers.LastModified);

        using var asked = new HttpRequestMessage(HttpMethod.Get, server.CatalogueAddress);
        // Sends back the tag of the first answer, which makes the request conditional: an
        // unchanged file gives 304 with no body.
        asked.Headers.IfNoneMatch.Add(tag);
        using var unchanged = await client.SendAsync(asked);
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
        Assert.Empty(await unchanged.Content.ReadAsByteArrayAsync());

        // The new text is a byte longer than the old, so the file differs in length as well as in
        // content.
        File.WriteAllText(Path.Combine(served, "catalogue.json"), """{"Pages":[1]}""");
        using var again = new HttpRequestMessage(HttpMethod.Get, server.CatalogueAddress);
        again.Headers.IfNoneMatch.Add(tag);
        using var changed = await client.SendAsync(again);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.NotEqual(tag, changed.Headers.ETag);
        Assert.Equal("""{"Pages":[1]}""", await changed.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AnswersARangeOfTheVideoWithPartialContent()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseAddress + "media/clip.mp4");
        // Both ends of a range are included, so 100 to 109 is ten bytes.
        request.Headers.Range = new RangeHeaderValue(100, 109);
        using var response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("bytes 100-109/1000", response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(Enumerable.Range(100, 10).Select(i => (byte)i), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The rows try dot segments as plain text, with escaped dots, with escaped slashes and with
    /// escaped backslashes, then the two links, the hidden file and two folders. Each must give
    /// 404, the same answer as for a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/media/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/media%2f..%2f..%2fsecret.txt")]
    [InlineData("/media/..%5c..%5csecret.txt")]
    [InlineData("/media/leak.txt")]
    [InlineData("/up/secret.txt")]
    [InlineData("/.hidden")]
    [InlineData("/media")]
    [InlineData("/")]
    public async Task NothingOutsideTheDirectoryIsServed(string rawPath)
    {
        Assert.Equal(404, await RawStatusAsync(rawPath));
    }

    [Theory]
    [InlineData("a.json", "application/json")]
    [InlineData("a.png", "image/png")]
    [InlineData("a.jpg", "image/jpeg")]
    [InlineData("a.webp", "image/webp")]
    [InlineData("a.pdf", "application/pdf")]
    [InlineData("a.bundle", "application/octet-stream")]
    public async Task SendsTheMediaTypeOfTheFileName(string name, string type)
    {
        // The content is the same in each row, so the type can only come from the name's
        // extension.
        File.WriteAllText(Path.Combine(served, name), "x");
        using var response = await client.GetAsync(server.BaseAddress + name);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task OnlyGetAndHeadAreAnswered()
    {
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.CatalogueAddress));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // The length of {"Pages":[]} in bytes. A HEAD answer states it without sending the body.
        Assert.Equal(12, head.Content.Headers.ContentLength);
        using var post = await client.PostAsync(server.CatalogueAddress, new StringContent("{}"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    [Fact]
    public async Task ServesTheBuildFolderOverTheDirectory()
    {
        // The server from the constructor started before this folder existed, so the test starts
        // another. The file in build/bundles must answer at bundles/x.bundle, without build in the
        // address.
        Directory.CreateDirectory(Path.Combine(served, "build", "bundles"));
        File.WriteAllText(Path.Combine(served, "build", "bundles", "x.bundle"), "bundle");
        await using var withBuild = ContentServer.Start(served);
        Assert.Equal("bundle", await client.GetStringAsync(withBuild.BaseAddress + "bundles/x.bundle"));
    }

    [Fact]
    public void TheCommandRefusesBadUsageWithStatusTwo()
    {
        var errors = new StringWriter();
        // The token can never be cancelled, so the command has to refuse the line and return by
        // itself; if it began to serve, the call would not come back.
        Assert.Equal(2, ServeCommand.Run([], TextWriter.Null, errors, CancellationToken.None));
        Assert.Equal(2, ServeCommand.Run([served, "--port", "x"], TextWriter.Null, errors, CancellationToken.None));
        Assert.Equal(2, ServeCommand.Run([served, "--colour"], TextWriter.Null, errors, CancellationToken.None));
        Assert.Contains("--port needs a number", errors.ToString());
    }

    [Fact]
    public async Task TheCommandPrintsTheCatalogueAddressAndStopsWhenAsked()
    {
        using var stop = new CancellationTokenSource();
        var output = new SyncWriter();
        // Run blocks until its token is cancelled, so it needs a thread of its own. Port 0 lets
        // the system choose a free port, which is why the address must be read from the output.
        var run = Task.Run(() => ServeCommand.Run([served, "--port", "0"], output, TextWriter.Null, stop.Token));
        var address = await output.WaitForAsync("Catalogue: ");
        Assert.Equal("""{"Pages":[]}""", await client.GetStringAsync(address));
        await stop.CancelAsync();
        Assert.Equal(0, await run);
    }

    public void Dispose()
    {
        server.Dispose();
        client.Dispose();
        // Comes after the server has stopped. A recursive delete removes the links themselves and
        // does not follow them, which matters because one of them points back at this folder.
        Directory.Delete(outer, recursive: true);
    }

    // HttpClient tidies dot segments and escapes away before sending; a raw request line sends them as written.
    private async Task<int> RawStatusAsync(string rawPath)
    {
        var uri = new Uri(server.BaseAddress);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        await using var stream = tcp.GetStream();
        // Connection: close asks the server to end the connection after this one answer. Only the
        // status line is read.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync() ?? "";
        // The status is the second word: "HTTP/1.1 404 Not Found" gives 404. If the connection
        // closes without an answer there is no second word, and the index throws and fails the
        // test.
        return int.Parse(statusLine.Split(' ')[1]);
    }

    /// <summary>
    /// A StringWriter that one thread can fill while another waits for a line, since StringWriter
    /// itself is not made for use by two threads at once.
    /// </summary>
    private sealed class SyncWriter : StringWriter
    {
        private readonly SemaphoreSlim written = new(0);

        /// <summary>
        /// Only this overload wakes the reader, so the awaited line has to be written through it.
        /// The release follows the write, so the text is there when the waiter looks.
        /// </summary>
        public override void WriteLine(string? value)
        {
            lock (this)
                base.WriteLine(value);
            written.Release();
        }

        public async Task<string> WaitForAsync(string prefix)
        {
            // Looks before it waits, so a line written before the call is still found. Releases
            // left over from earlier lines only cause another look.
            while (true)
            {
                string text;
                lock (this)
                    text = ToString();
                var line = text.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
                // Returns what follows the prefix up to the first space, so any words after the
                // address are cut off.
                if (line is not null)
                    return line[prefix.Length..].Split(' ')[0];
                await written.WaitAsync();
            }
        }
    }
}
