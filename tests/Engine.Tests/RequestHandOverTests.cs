/*
 * Checks what a web request shows and keeps when its background work and the routine waiting for
 * it end in different orders. One gate sits in the web service's HandedOver hook and another in a
 * decoder; each stops the background thread until the test opens it. A test waits for the thread
 * to arrive, acts on the main thread by ticking frames or stopping routines, then opens the gate
 * and awaits Completion.
 */
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

// The background work of a request is held at one point (half-way through the hand-over to the frame loop, or while
// its body is decoded), so that what the main thread sees there is certain rather than a matter of thread timing.
public sealed class RequestHandOverTests : IAsyncDisposable
{
    /// <summary>
    /// Bounds the waits on gates and completions, so a broken hand-over fails a test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly RuntimeFixture fixture = new();
    private readonly LoopbackServer server = new();
    private readonly Gate handOver = new();
    private readonly Gate decoding = new();

    public RequestHandOverTests()
    {
        fixture.Load(_ => { });
        server.Map("/a", Reply.Text("hi"));
        // Blocks the background thread inside the hook. Once opened, the gate stays open for later
        // requests.
        fixture.Web.HandedOver = _ => handOver.Pass();
    }

    public async ValueTask DisposeAsync()
    {
        // The gates open first, since a test that failed early may have left a background thread
        // waiting in one while the server and runtime are taken down.
        handOver.Open();
        decoding.Open();
        await server.DisposeAsync();
        fixture.Dispose();
    }

    [Fact]
    public async Task A_request_is_queued_for_the_next_frame_before_its_completion_is_signalled()
    {
        var journal = new List<string>();
        var host = fixture.Scene.Add(new SceneObject("Host")).AddComponent(new HookRecorder());
        var request = fixture.Web.Get(server.Url("/a"));
        host.StartRoutine(Waiting());
        handOver.AwaitArrival();

        // The thread is still held in the hook, so completion cannot have been signalled; yet the
        // request no longer counts as in flight, and the next tick resumes the routine with its
        // text.
        Assert.False(request.Completion.IsCompleted);
        Assert.Equal(0, fixture.Web.InFlight);
        fixture.Tick();
        Assert.Equal(["resumed with hi"], journal);

        handOver.Open();
        Assert.Same(request, await request.Completion.WaitAsync(Limit));

        IEnumerable<Wait> Waiting()
        {
            yield return Wait.For(request);
            journal.Add($"resumed with {request.Text}");
        }
    }

    [Theory]
    [InlineData("waits for it")]
    [InlineData("polls it each frame")]
    public async Task A_request_whose_task_stops_after_it_was_queued_is_never_done_and_lets_its_body_go(string how)
    {
        var host = fixture.Scene.Add(new SceneObject("Host")).AddComponent(new HookRecorder());
        WebRequest request = null!;
        // The request is made inside the routine, so that stopping the routine gives it up. The
        // routine's first step runs within StartRoutine, so the variable is set before the gate is
        // awaited.
        host.StartRoutine(Begin(how, () => request = fixture.Web.Get(server.Url("/a"))));
        handOver.AwaitArrival();

        // The request is already queued at this point, and the tick that follows meets it with its
        // routine gone.
        host.StopAllRoutines();
        fixture.Tick();
        handOver.Open();
        await request.Completion.WaitAsync(Limit);
        fixture.Frames(2);

        Assert.False(request.IsDone);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public async Task A_request_whose_task_stops_while_its_body_is_decoded_keeps_neither_body_nor_value()
    {
        var host = fixture.Scene.Add(new SceneObject("Host")).AddComponent(new HookRecorder());
        WebRequest request = null!;
        host.StartRoutine(Begin("waits for it", () => request = fixture.Web.Get(server.Url("/a"), new HeldDecoder(decoding))));
        decoding.AwaitArrival();

        host.StopAllRoutines();
        // The decoder now returns a value for a request that nobody waits for. The second gate
        // must open as well, or a pass through the hook would hold up completion.
        decoding.Open();
        handOver.Open();
        await request.Completion.WaitAsync(Limit);
        fixture.Frames(2);

        Assert.False(request.IsDone);
        Assert.Empty(request.Bytes);
        Assert.Null(request.Decoded);
    }

    /// <summary>
    /// As an iterator it calls get only when its first step runs, not when Begin is called. The two
    /// branches cover a routine parked on the request and one that wakes each frame to look at
    /// IsDone.
    /// </summary>
    private static IEnumerable<Wait> Begin(string how, Func<WebRequest> get)
    {
        var request = get();
        if (how == "waits for it")
            yield return Wait.For(request);
        else
            while (!request.IsDone)
                yield return Wait.NextFrame;
    }

    private sealed class Gate
    {
        private readonly ManualResetEventSlim arrived = new();
        private readonly ManualResetEventSlim open = new();

        // Runs on the request's background thread.
        public void Pass()
        {
            // Arrival is signalled before waiting; the other way round the test and this thread
            // would each wait for the other until the limit.
            arrived.Set();
            open.Wait(Limit);
        }

        public void AwaitArrival() => Assert.True(arrived.Wait(Limit), "The request's background work never reached the gate.");

        public void Open() => open.Set();
    }

    private sealed class HeldDecoder(Gate gate) : IResponseDecoder
    {
        public object Decode(byte[] body, string address)
        {
            gate.Pass();
            return "decoded";
        }
    }
}
