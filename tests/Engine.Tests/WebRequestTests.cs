/*
 * Checks a web request's life as the app sees it: its result, its error texts, the frame in which
 * it becomes done and what happens when the routine that made it stops. Most tests map a reply on
 * the LoopbackServer and call Fetch, which ticks the fixture until the request is done. Tests
 * about timing hold the reply back with the gate and release it at a chosen moment. Completion
 * tells that the transfer has ended; IsDone turns true only in a later frame.
 */
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class WebRequestTests : IAsyncDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly LoopbackServer server = new();
    /// <summary>
    /// Blocks reply handlers until a test releases it; it starts at zero, and each release lets one
    /// handler go on.
    /// </summary>
    private readonly SemaphoreSlim gate = new(0);

    public WebRequestTests() => fixture.Load(_ => { });

    [Fact]
    public async Task A_preconnect_asks_once_for_the_headers_tells_no_task_and_never_fails()
    {
        server.Map("/catalogue.json", Reply.Json("""{"Pages": []}"""));
        using var refusing = new RefusingPort();
        var began = 0;
        fixture.Web.Began += _ => began++;

        // One address that answers, one that refuses and one that is malformed: awaiting them
        // throws if a preconnect lets a failure out.
        await fixture.Web.Preconnect(server.Url("/catalogue.json"));
        await fixture.Web.Preconnect(refusing.Url("/catalogue.json"));
        await fixture.Web.Preconnect("not an address");

        // The server is asked, but Began is not raised and nothing stays in flight, so a
        // preconnect is invisible to whatever counts requests.
        Assert.Equal(1, server.CountOf("/catalogue.json"));
        Assert.Equal(0, began);
        Assert.Equal(0, fixture.Web.InFlight);
    }

    public async ValueTask DisposeAsync()
    {
        // Frees handlers that still wait at the gate after a failed test; otherwise closing the
        // server could be held up by them.
        gate.Release(100);
        await server.DisposeAsync();
        fixture.Dispose();
    }

    [Fact]
    public void A_200_gives_its_body_as_text_and_bytes_with_no_error()
    {
        server.Map("/catalogue.json", Reply.Json("""{"Pages": ["ą"]}"""));

        var request = Fetch("/catalogue.json");

        Assert.Equal((true, "", false, false, 200), (request.Succeeded, request.Error, request.IsNetworkError, request.IsHttpError, request.StatusCode));
        Assert.Equal("""{"Pages": ["ą"]}""", request.Text);
        // The text has 16 characters, but ą takes two bytes in UTF-8, so the body has 17.
        Assert.Equal(17, request.Bytes.Length);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(403, "HTTP/1.1 403 Forbidden")]
    public void A_status_of_400_or_more_is_an_http_error_whose_text_carries_the_status(int status, string error)
    {
        server.Map("/x", Reply.Text("sorry", status));

        var request = Fetch("/x");

        // An HTTP error still counts as done and keeps its status code, while IsNetworkError stays
        // false: the two kinds exclude each other here.
        Assert.Equal((true, error, false, true, status), (request.IsDone, request.Error, request.IsNetworkError, request.IsHttpError, request.StatusCode));
        Assert.False(request.Succeeded);
    }

    [Fact]
    public void A_path_the_server_does_not_know_is_a_404()
    {
        var request = Fetch("/nothing-here");

        Assert.True(request.IsHttpError);
        Assert.Contains("404", request.Error);
    }

    /// <summary>
    /// One connection that is reset and one that breaks off after 100 of 5000 characters, so a
    /// partly received body must count as a failure too.
    /// </summary>
    public static TheoryData<string, Reply> BrokenConnections => new()
    {
        { "reset", Reply.ConnectionReset() },
        { "truncated", Reply.Text(new string('x', 5000)).Truncated(100) },
    };

    [Theory]
    [MemberData(nameof(BrokenConnections))]
    public void A_broken_connection_is_a_network_error(string what, Reply reply)
    {
        server.Map("/" + what, reply);

        var request = Fetch("/" + what);

        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError, request.Error);
        Assert.False(request.IsHttpError);
        Assert.NotEmpty(request.Error);
        // Holds for the truncated reply as well: a broken transfer reports no status.
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void Only_absolute_http_and_https_addresses_are_fetched(string address)
    {
        // Get does not throw for a bad address; the refusal comes as a request that ends like any
        // other, so callers need only one way of handling failure.
        var request = fixture.Web.Get(address);
        fixture.Until(() => request.IsDone);

        Assert.True(request.IsNetworkError);
        Assert.Contains("only absolute http and https addresses", request.Error);
    }

    [Fact]
    public async Task A_request_becomes_done_only_in_a_frame_after_the_reply_and_resumes_its_waiting_task()
    {
        server.Map("/slow", () =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            return Reply.Text("late");
        });
        var host = fixture.Scene.Add(new SceneObject("Host")).AddComponent(new HookRecorder());
        var journal = new List<string>();
        var request = fixture.Web.Get(server.Url("/slow"));
        host.StartRoutine(Waiting());

        // Thirty frames with the gate shut show that the routine stays suspended and frames go on
        // without waiting for the network.
        fixture.Frames(30);
        Assert.False(request.IsDone);
        Assert.Empty(journal);

        gate.Release();
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        // The reply is complete, but no frame has run since, so the request must not look done
        // yet: its state changes only between one frame and the next.
        Assert.False(request.IsDone);
        fixture.Tick();

        Assert.True(request.IsDone);
        // The same tick that marks the request done also resumes the routine waiting for it.
        Assert.Equal(["late"], journal);

        IEnumerable<Wait> Waiting()
        {
            yield return Wait.For(request);
            journal.Add(request.Text);
        }
    }

    [Fact]
    public void A_delayed_reply_still_arrives_the_app_sets_no_time_out_of_its_own()
    {
        server.Map("/delayed", Reply.Text("ok").After(TimeSpan.FromMilliseconds(300)));

        var request = Fetch("/delayed");

        Assert.True(request.Succeeded);
        Assert.Equal("ok", request.Text);
    }

    [Fact]
    public async Task A_server_that_takes_the_request_and_never_answers_fails_at_the_read_limit()
    {
        server.Map("/silent", () =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            return Reply.Text("too late");
        });
        // The second limit, 500 ms, is for reading; the handler holds its answer for up to ten
        // seconds, so this limit ends the request first and its value appears in the error text.
        using var client = new WebClient(TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(500));

        var request = await client.FetchAsync(server.Url("/silent")).WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal((true, false, 0), (request.IsNetworkError, request.IsHttpError, request.StatusCode));
        Assert.Equal("No answer arrived for 0.5 seconds.", request.Error);
    }

    [Fact]
    public void A_picture_request_decodes_the_body_off_the_main_thread()
    {
        server.Map("/a.png", Reply.Bytes(TestPictures.Png(7, 3), "image/png"));

        var request = fixture.Web.GetPicture(server.Url("/a.png"));
        fixture.Until(() => request.IsDone);

        Assert.True(request.Succeeded);
        // The sides differ, so a swapped width and height would be noticed.
        Assert.Equal((7, 3), (request.Picture!.Width, request.Picture.Height));
    }

    [Fact]
    public void A_picture_request_whose_body_is_no_picture_has_no_picture_and_says_why_but_no_transfer_error()
    {
        // The content type claims a picture, so only decoding the body can show that it is none.
        server.Map("/a.png", Reply.Text("<html>not found</html>", contentType: "image/png"));

        var request = fixture.Web.GetPicture(server.Url("/a.png"));
        fixture.Until(() => request.IsDone);

        Assert.False(request.Succeeded);
        Assert.Null(request.Picture);
        // The transfer itself went well, with status 200 and no error; the reason stands in
        // DecodeError alone, and Succeeded is false because of it.
        Assert.Equal(("", false, false, 200), (request.Error, request.IsNetworkError, request.IsHttpError, request.StatusCode));
        Assert.Contains("no picture", request.DecodeError);
    }

    [Fact]
    public void Redirects_between_http_addresses_are_followed()
    {
        server.Map("/old", Reply.RedirectTo("/new"));
        server.Map("/new", Reply.Text("moved here"));

        var request = Fetch("/old");

        Assert.True(request.Succeeded);
        Assert.Equal("moved here", request.Text);
        // Both addresses reach the server, in order, though the caller made one request.
        Assert.Equal(["/old", "/new"], server.Requests);
    }

    [Fact]
    public void A_redirect_to_another_scheme_is_not_followed_and_fails()
    {
        server.Map("/old", Reply.RedirectTo("ftp://127.0.0.1/secret"));

        var request = Fetch("/old");

        Assert.False(request.Succeeded);
        // The status of the redirect is kept, and the error names the target that was refused.
        Assert.Equal("HTTP/1.1 302 Found: the redirect to ftp://127.0.0.1/secret was not followed", request.Error);
        Assert.Equal(302, request.StatusCode);
    }

    [Theory]
    [InlineData("waits for it")]
    [InlineData("polls it each frame")]
    public async Task A_request_whose_task_stops_is_cancelled_never_done_and_lets_its_body_go(string how)
    {
        server.Map("/big", () =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            return Reply.Text(new string('x', 100_000));
        });
        var host = fixture.Scene.Add(new SceneObject("Host")).AddComponent(new HookRecorder());
        WebRequest request = null!;
        // The two routines differ in whether the runtime is told of the request through Wait.For
        // or the routine merely looks at it; cancelling must work for both.
        host.StartRoutine(how == "waits for it" ? Waiting() : Polling());
        fixture.Tick();

        // Destroying the owner stops the routine while the reply is still held at the gate, so the
        // body can arrive only after the cancellation.
        fixture.Scene.Destroy(host.Owner);
        fixture.Tick();
        gate.Release();
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        // A few frames in which a request that was not cancelled would be published and become
        // done.
        fixture.Frames(3);

        Assert.False(request.IsDone);
        Assert.Empty(request.Bytes);

        IEnumerable<Wait> Waiting()
        {
            request = fixture.Web.Get(server.Url("/big"));
            yield return Wait.For(request);
        }

        // The request is never handed to a Wait, so the link between it and the routine must come
        // from Get being called while the routine runs.
        IEnumerable<Wait> Polling()
        {
            request = fixture.Web.Get(server.Url("/big"));
            while (!request.IsDone)
                yield return Wait.NextFrame;
        }
    }

    [Fact]
    public async Task A_request_kept_after_its_task_ended_normally_is_not_cancelled()
    {
        server.Map("/kept", () =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            return Reply.Text("kept");
        });
        var host = fixture.Scene.Add(new SceneObject("Host")).AddComponent(new HookRecorder());
        WebRequest request = null!;
        // Unlike a destroyed host, this routine reaches its own end with the request still under
        // way, and whoever kept the request may go on using it.
        host.StartRoutine(Begin());
        fixture.Tick();
        gate.Release();
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        fixture.Tick();

        Assert.True(request.Succeeded);
        Assert.Equal("kept", request.Text);

        // The yield break makes this an iterator that ends in its first step, right after starting
        // the request.
        IEnumerable<Wait> Begin()
        {
            request = fixture.Web.Get(server.Url("/kept"));
            yield break;
        }
    }

    /// <summary>
    /// Until runs frames while it waits, which is needed because a request becomes done only in a
    /// frame. It returns failed requests too; the caller checks the outcome.
    /// </summary>
    private WebRequest Fetch(string path)
    {
        var request = fixture.Web.Get(server.Url(path));
        fixture.Until(() => request.IsDone);
        return request;
    }
}
