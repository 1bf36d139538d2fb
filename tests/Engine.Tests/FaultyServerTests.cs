/*
 * Puts a real WebClient in front of a loopback server that misbehaves in one chosen way per row.
 * Good builds the healthy body for a kind, Faulty wraps or replaces it according to the fault, and
 * Fetch requests it with the decoder that kind needs. The test folds the finished request into one
 * line of text and looks for the row's expected wording in it. Fault and kind names are plain
 * strings shared by the table and the switches, so a renamed fault must change in each place.
 */
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

/// <summary>
/// What the reader sees of each fault a content server can have, for each kind of response: a catalogue, a bundle and
/// a gallery picture (the video's table is the video backend's, in the Desktop tests). The client runs with small size
/// limits, and with a one-second stall limit for the rows that stall, so that every row ends quickly; the other rows
/// get a generous one, so that a busy machine cannot turn their answer into a stall.
/// </summary>
public sealed class FaultyServerTests : IAsyncDisposable
{
    /// <summary>
    /// The table quotes these sizes, for instance 64 * 1024 as "64 KiB (65536 bytes)", so a changed
    /// limit needs its rows changed too. The healthy bodies must stay below them, or the trickle
    /// rows would end as too large.
    /// </summary>
    private static readonly ResponseLimits Small = new() { CatalogueBytes = 64 * 1024, PictureBytes = 256 * 1024, BundleBytes = 512 * 1024, OtherBytes = 64 * 1024 };

    private readonly LoopbackServer server = new();
    /// <summary>
    /// Created inside the test, because its stall limit depends on the fault; it stays null if the
    /// test fails before that.
    /// </summary>
    private WebClient? client;

    /// <summary>
    /// The third column is a part of the outcome, not the whole of it. Rows that say just
    /// "network:" leave the wording of the transport error open, while the stall and size rows fix
    /// the client's own message.
    /// </summary>
    public static TheoryData<string, string, string> Table => new()
    {
        // fault,               kind,        what the request reports (Error, or "ok" with its value)
        { "status 500",         "catalogue", "HTTP/1.1 500 Internal Server Error" },
        { "status 500",         "bundle",    "HTTP/1.1 500 Internal Server Error" },
        { "status 500",         "picture",   "HTTP/1.1 500 Internal Server Error" },
        { "status 404",         "catalogue", "HTTP/1.1 404 Not Found" },
        { "reset",              "catalogue", "network:" },
        { "reset",              "bundle",    "network:" },
        { "reset",              "picture",   "network:" },
        { "stall at headers",   "catalogue", "network: No answer arrived for 1 seconds." },
        { "stall at headers",   "bundle",    "network: No answer arrived for 1 seconds." },
        { "stall at headers",   "picture",   "network: No answer arrived for 1 seconds." },
        { "stall mid-body",     "catalogue", "network: No data arrived for 1 seconds." },
        { "stall mid-body",     "bundle",    "network: No data arrived for 1 seconds." },
        { "trickle",            "catalogue", "ok" },
        { "trickle",            "bundle",    "ok" },
        { "trickle",            "picture",   "ok" },
        { "truncated",          "catalogue", "network:" },
        { "truncated",          "bundle",    "network:" },
        { "truncated",          "picture",   "network:" },
        { "endless",            "catalogue", "is larger than the 64 KiB (65536 bytes) a catalogue may hold; reading stopped there." },
        { "endless",            "bundle",    "is larger than the 512 KiB (524288 bytes) a bundle may hold; reading stopped there." },
        { "endless",            "picture",   "is larger than the 256 KiB (262144 bytes) a picture may hold; reading stopped there." },
        { "oversized, announced", "catalogue", "is larger than the 64 KiB (65536 bytes) a catalogue may hold" },
        { "oversized, announced", "picture", "is larger than the 256 KiB (262144 bytes) a picture may hold" },
        { "oversized, chunked", "catalogue", "is larger than the 64 KiB (65536 bytes) a catalogue may hold" },
        { "oversized, chunked", "bundle",    "is larger than the 512 KiB (524288 bytes) a bundle may hold" },
        { "redirect loop",      "catalogue", "HTTP/1.1 302 Found: the redirect to" },
        { "redirect loop",      "bundle",    "HTTP/1.1 302 Found: the redirect to" },
        { "not the kind",       "catalogue", "ok" },
        { "not the kind",       "bundle",    "decode: The data is not a bundle archive (zip)" },
        { "not the kind",       "picture",   "decode:" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public async Task EachFaultEndsTheRequestWithWhatTheReaderSees(string fault, string kind, string seen)
    {
        var path = "/" + kind;
        server.Map(path, Faulty(fault, Good(kind), path));
        client = new WebClient(TimeSpan.FromSeconds(15), StallLimit(fault), Small);

        // The wait bounds the whole row: a request that never ended would fail with a timeout
        // after 20 seconds instead of hanging the run.
        var request = await Fetch(client, kind, server.Url(path)).WaitAsync(TimeSpan.FromSeconds(20));

        // Error is looked at before DecodeError, so a decoder's message shows only when the
        // transfer itself reported nothing. A stall becomes "network: No answer arrived for 1
        // seconds.", a 404 keeps its status line without a prefix, and a web page sent as a bundle
        // becomes "decode: The data is not a bundle archive (zip)".
        var outcome = request.Error.Length > 0 ? (request.IsNetworkError ? "network: " : "") + request.Error
            : request.DecodeError.Length > 0 ? "decode: " + request.DecodeError
            : "ok";
        Assert.Contains(seen, outcome);
        // Refusals for size must also name the address in quotes, which the table cannot hold
        // because the server's address is known only at run time.
        if (seen.StartsWith("is larger", StringComparison.Ordinal))
            Assert.Contains($"\"{server.Url(path)}\"", outcome);
        // A picture's body goes once it is decoded: what arrived whole is its picture.
        if (seen == "ok" && fault != "not the kind" && kind == "picture")
            Assert.Equal((4, 4), (request.Picture!.Width, request.Picture.Height));
        else if (seen == "ok" && fault != "not the kind")
            Assert.Equal(Good(kind), request.Bytes);
    }

    public async ValueTask DisposeAsync()
    {
        client?.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Both stall faults begin with "stall" and get one second, the figure their expected messages
    /// quote; a new stall row must keep that prefix.
    /// </summary>
    private static TimeSpan StallLimit(string fault) => TimeSpan.FromSeconds(fault.StartsWith("stall", StringComparison.Ordinal) ? 1 : 15);

    /// <summary>
    /// A catalogue is fetched without a decoder, so a web page in its place still ends as "ok"
    /// here; the bundle and picture decoders refuse it.
    /// </summary>
    private static Task<WebRequest> Fetch(WebClient client, string kind, string address) => kind switch
    {
        "catalogue" => client.FetchAsync(address, ResponseKind.Catalogue),
        "bundle" => client.FetchAsync(address, new AssetBundleDecoder(new AuthoringBundleTemplateReader(new ComponentRegistry()))),
        _ => client.FetchAsync(address, PictureDecoder.Instance),
    };

    /// <summary>
    /// Called once for the server and again for the comparison, so it must give equal bytes each
    /// time. The 4 by 4 picture matches the size the test asserts.
    /// </summary>
    private static byte[] Good(string kind) => kind switch
    {
        "catalogue" => System.Text.Encoding.UTF8.GetBytes("""{"Pages": [{"page_number": 1, "type": "url", "asset_path": [{"path": "https://x.test/"}]}]}"""),
        "bundle" => new BundleWriter().AddTemplate("View", "v.template.json", """{"root": {"name": "V"}}""").ToArray(),
        _ => TestPictures.Png(4, 4),
    };

    /// <summary>
    /// Halving the length leaves a body that has begun but is not whole. Trickling sends about an
    /// eighth at a time, at least one byte: 100 bytes go in pieces of 12 with 30 ms between them,
    /// well inside the 15 second stall limit. The oversized replies are 64 MiB, above each limit in
    /// Small, and the redirect points back to its own path.
    /// </summary>
    private static Reply Faulty(string fault, byte[] good, string path) => fault switch
    {
        "status 500" => Reply.Text("oops", 500),
        "status 404" => Reply.WithStatus(404),
        "reset" => Reply.ConnectionReset(),
        "stall at headers" => Reply.Bytes(good).StalledAfter(0),
        "stall mid-body" => Reply.Bytes(good).StalledAfter(good.Length / 2),
        "trickle" => Reply.Bytes(good).Trickled(Math.Max(1, good.Length / 8), TimeSpan.FromMilliseconds(30)),
        "truncated" => Reply.Bytes(good).Truncated(good.Length / 2),
        "endless" => Reply.EndlessBody(),
        "oversized, announced" => Reply.Sized(64L * 1024 * 1024),
        "oversized, chunked" => Reply.Sized(64L * 1024 * 1024, announce: false),
        "redirect loop" => Reply.RedirectTo(path),
        "not the kind" => Reply.Text("<html>not found</html>"),
        _ => throw new ArgumentException(fault),
    };
}
