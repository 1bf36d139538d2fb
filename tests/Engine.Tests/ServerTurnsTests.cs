/*
 * Runs WebClient against a LoopbackServer that can limit, delay, cut or refuse its answers, and
 * checks the client's queueing, retrying, failure reports and its budget for undecoded bodies. A
 * test maps a reply, starts requests, awaits their Completion under a time limit and then compares
 * what the client reports with what the server counted. Tests that need other limits build a
 * client of their own; one uses the fixture's client, whose requests finish in frames.
 */
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

/// <summary>
/// How the client shares a server: a few requests at once, the rest in the order they were made; one more try of a
/// request that got no byte of an answer, and none of one that did or that stalled; the kind and cause of each failure.
/// </summary>
public sealed class ServerTurnsTests : IAsyncDisposable
{
    private readonly LoopbackServer server = new();
    /// <summary>
    /// Generous time limits keep a slow machine from turning a queueing test into a timeout.
    /// </summary>
    private readonly WebClient client = new(WebClientOptions.Default with { ConnectTimeout = TimeSpan.FromSeconds(10), ReadTimeout = TimeSpan.FromSeconds(20) });

    public async ValueTask DisposeAsync()
    {
        // The client is disposed first, so that no request is still using the server when it
        // closes.
        client.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task A_gallery_of_30_pictures_on_a_server_that_takes_6_at_once_loses_none_and_is_sent_6_at_a_time_in_order()
    {
        server.AtMostAtOnce = 6;
        var picture = TestPictures.Png(64, 48);
        // Each answer takes a while, so that requests past the sixth would meet a full server if they were sent.
        server.Map("/p.png", Reply.Bytes(picture, "image/png").After(TimeSpan.FromMilliseconds(40)));

        // The number in the query marks each request, so the server's log can be compared with the
        // order in which they were made.
        var requests = Enumerable.Range(0, 30).Select(i => client.GetPicture(server.Url($"/p.png?{i}"))).ToList();
        await Task.WhenAll(requests.Select(r => r.Completion)).WaitAsync(TimeSpan.FromSeconds(60));
        // No runtime ticks here, so the test itself publishes the finished requests before it
        // reads their results.
        client.PublishFinished();

        Assert.All(requests, r => Assert.True(r.Succeeded, r.Cause));
        // The server logs a request it turned away for being full as "dropped"; one such entry
        // means the client sent too many at once.
        Assert.DoesNotContain(server.Requests, r => r.StartsWith("dropped", StringComparison.Ordinal));
        Assert.InRange(server.MostAtOnce, 1, 6);
        // A request gets its turn only after every earlier one got its own, and at most 5 others are out at once.
        var order = server.Requests.Select(r => int.Parse(r[(r.IndexOf('?') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Requests sent together may reach the server in any order, so each may be off by up to 5
        // places: number 10 may stand anywhere from 5 to 15.
        for (var k = 0; k < 30; k++)
            Assert.InRange(order.IndexOf(k), k - 5, k + 5);
    }

    [Fact]
    public async Task The_connections_per_server_are_a_setting()
    {
        server.Map("/slow", Reply.Text("ok").After(TimeSpan.FromMilliseconds(60)));
        using var one = new WebClient(WebClientOptions.Default with { ConnectionsPerServer = 2 });

        // Eight requests of 60 ms each against a limit of 2 overlap for certain if the setting is
        // ignored, and the server's peak would then exceed 2.
        var requests = Enumerable.Range(0, 8).Select(_ => one.Get(server.Url("/slow"))).ToList();
        await Task.WhenAll(requests.Select(r => r.Completion)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.InRange(server.MostAtOnce, 1, 2);
    }

    /// <summary>
    /// "sent" counts what reached the server, which is not the number of tries: the redirect loop
    /// is a single try that sends the first request and follows ten redirects, 11 in all.
    /// </summary>
    public static TheoryData<string, bool, int, WebFailure> Faults => new()
    {
        // fault                       succeeds  sent  failure
        { "reset once",                 true,    2,    WebFailure.None },
        { "reset always",               false,   2,    WebFailure.ConnectionBroke },
        { "cut mid-body",               false,   1,    WebFailure.ConnectionBroke },
        { "stall at headers",           false,   1,    WebFailure.Stalled },
        { "stall mid-body",             false,   1,    WebFailure.Stalled },
        { "404",                        false,   1,    WebFailure.HttpStatus },
        { "over the limit",             false,   1,    WebFailure.TooLarge },
        { "redirect loop",              false,   11,   WebFailure.Redirect },
        { "no picture",                 false,   1,    WebFailure.Undecodable },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_request_is_tried_once_more_only_when_no_byte_of_an_answer_came(string fault, bool succeeds, int sent, WebFailure failure)
    {
        // Counts calls of the reply factory for "reset once": the first is reset, the second gets
        // the picture. It is incremented atomically because the factory need not run on the test's
        // thread.
        var answers = 0;
        var picture = TestPictures.Png(8, 8);
        server.Map("/f", () => fault switch
        {
            "reset once" => Interlocked.Increment(ref answers) == 1 ? Reply.ConnectionReset() : Reply.Bytes(picture),
            "reset always" => Reply.ConnectionReset(),
            "cut mid-body" => Reply.Bytes(picture).Truncated(20),
            "stall at headers" => Reply.Bytes(picture).After(TimeSpan.FromSeconds(30)),
            "stall mid-body" => Reply.Bytes(picture).StalledAfter(20),
            "404" => Reply.WithStatus(404),
            "over the limit" => Reply.Sized(64 * 1024),
            "redirect loop" => Reply.RedirectTo("/f"),
            _ => Reply.Text("<html>"),
        });
        // Stall cases get a one-second read limit, far below the 30-second delay, so they end
        // quickly; the others keep 20 seconds so that none stalls by accident. The 32 KiB picture
        // limit is half of the 64 KiB reply in "over the limit".
        using var quick = new WebClient(WebClientOptions.Default with
        {
            ReadTimeout = TimeSpan.FromSeconds(fault.StartsWith("stall", StringComparison.Ordinal) ? 1 : 20),
            Limits = ResponseLimits.Default with { PictureBytes = 32 * 1024 },
        });

        var request = await quick.FetchAsync(server.Url("/f"), PictureDecoder.Instance).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal((succeeds, sent, failure), (request.Succeeded, server.CountOf("/f"), request.Failure));
        Assert.Equal(succeeds, request.Cause.Length == 0);
        // Two sends mean a retry only in the reset cases; every other count, the 11 of the
        // redirect loop included, belongs to one try.
        Assert.Equal(sent == 2 ? 2 : 1, request.Tries);
    }

    [Fact]
    public async Task A_refused_connection_is_tried_once_more_then_fails_as_no_connection_with_its_cause()
    {
        using var refusing = new RefusingPort();

        var request = await client.FetchAsync(refusing.Url("/c.json"), ResponseKind.Catalogue).WaitAsync(TimeSpan.FromSeconds(30));

        // A refusal also brings no byte of an answer, so it gets the second try before it is
        // reported.
        Assert.Equal((WebFailure.CannotConnect, 2), (request.Failure, request.Tries));
        Assert.Equal("Cannot connect to destination host (ConnectionRefused)", request.Cause);
        Assert.True(request.IsNetworkError);
    }

    [Fact]
    public void Every_request_that_ends_is_told_on_the_client_and_a_failure_is_logged_at_debug_with_its_address_and_cause()
    {
        using var fixture = new RuntimeFixture();
        fixture.Load(_ => { });
        server.Map("/ok", Reply.Text("fine"));
        var ended = new List<WebRequest>();
        // Subscribed before the first request is made, so that no ending is missed.
        fixture.Web.Ended += ended.Add;

        var good = fixture.Web.Get(server.Url("/ok"));
        var missing = fixture.Web.GetPicture(server.Url("/missing.png"));
        fixture.Until(() => good.IsDone && missing.IsDone);

        Assert.Equal(2, ended.Count);
        Assert.Contains(good, ended);
        Assert.Equal((WebFailure.HttpStatus, "HTTP/1.1 404 Not Found"), (missing.Failure, missing.Cause));
        // The whole debug list is compared, so the successful request must leave no entry there,
        // and Lines must stay empty: a failed request is not raised to the ordinary log.
        Assert.Equal([$"GET {server.Url("/missing.png")} failed: HTTP/1.1 404 Not Found"], fixture.Log.DebugTexts);
        Assert.Empty(fixture.Log.Lines);
    }

    [Fact]
    public async Task Bodies_waiting_for_their_decoder_stay_within_their_budget_and_all_arrive_once_it_decodes()
    {
        // With 40 KiB bodies and a budget of 100 KiB two fit, making 80; a third would make 120
        // and has to wait.
        var picture = new byte[40 * 1024];
        server.Map("/b", Reply.Bytes(picture));
        using var budgeted = new WebClient(WebClientOptions.Default with { PendingBodyBytes = 100 * 1024 });
        var decoder = new HeldDecoder();

        var requests = Enumerable.Range(0, 12).Select(i => budgeted.Get(server.Url($"/b?{i}"), decoder)).ToList();
        while (budgeted.PendingBodies.Used == 0)
            await Task.Delay(10);
        // Time for the others to arrive, were they let in.
        await Task.Delay(300);
        // Read before any turn is given out, since decoding frees the budget again.
        var held = budgeted.PendingBodies.Used;
        // More turns than the 12 requests need, so nothing waits for the decoder any longer.
        decoder.Turns.Release(100);
        await Task.WhenAll(requests.Select(r => r.Completion)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.InRange(held, 40 * 1024, 100 * 1024);
        Assert.All(requests, r => Assert.Equal(WebFailure.None, r.Failure));
        Assert.Equal(0, budgeted.PendingBodies.Used);
    }

    // A decoder whose turns the test hands out, so that bodies wait for it as long as the test likes.
    private sealed class HeldDecoder : IResponseDecoder
    {
        /// <summary>
        /// Starts at zero, so no body is decoded until the test releases turns. Decode itself does
        /// not wait; the waiting happens before it is called.
        /// </summary>
        public SemaphoreSlim Turns { get; } = new(0);

        /// <summary>
        /// The interface's member is nullable, so it is implemented explicitly and the test can use
        /// the other without a null check.
        /// </summary>
        SemaphoreSlim? IResponseDecoder.Turns => Turns;

        public object Decode(byte[] body, string address) => body.Length;
    }
}
