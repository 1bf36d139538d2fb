/*
 * Checks the gate that probes an address at start and either asks for scene 1 or keeps a warning
 * on screen. Tests map the probe's reply and set the reachability, then call Start, which builds
 * the scene and runs its first frame. From there they step frames and read the window, the label
 * and the loads recorded by the scripted loader. Start has to come last in the preparation, and
 * before any use of window or label, because it fills both fields.
 */
using PageLife.App;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

public sealed class GateTests : IDisposable
{
    private const string NoNetwork = "Włącz WiFi";
    private const string NoInternet = "Brak internetu";

    private readonly LoopbackServer server = new();
    private readonly RuntimeFixture fixture;
    private readonly ScriptedSceneLoader loader;
    /// <summary>
    /// Filled by Start together with label; until then both are null.
    /// </summary>
    private SceneObject window = null!;
    private Text label = null!;

    public GateTests() => (fixture, loader) = ShellTestKit.ScriptedFixture();

    /// <summary>
    /// The status alone decides: below 400 passes, so 399 does and 400 does not, and a redirect
    /// counts as an answer. A connection that breaks before any status fails.
    /// </summary>
    public static TheoryData<string, Reply, bool> Replies => new()
    {
        { "200 with an empty body", Reply.WithStatus(200), true },
        { "200 with a body", Reply.Text("<html>ok</html>"), true },
        { "204", Reply.WithStatus(204), true },
        { "300, a redirect not followed", Reply.WithStatus(300), true },
        { "304", Reply.WithStatus(304), true },
        { "399", Reply.WithStatus(399), true },
        { "400", Reply.WithStatus(400), false },
        { "404", Reply.WithStatus(404), false },
        { "500", Reply.WithStatus(500), false },
        { "connection reset", Reply.ConnectionReset(), false },
        // The body is never read, so what becomes of it after the status cannot fail the probe.
        { "cut short after the status", Reply.Text("0123456789").Truncated(3), true },
        { "200 with a body over every size limit", Reply.Sized(40L * 1024 * 1024), true },
        { "200 with a body that never ends", Reply.EndlessBody(), true },
        { "404 with a large body", Reply.Sized(40L * 1024 * 1024) with { Status = 404 }, false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Only_the_success_of_the_probe_counts(string reply, Reply answer, bool passes)
    {
        // The text only names the case in the test results; no other step reads it.
        Assert.NotEmpty(reply);
        server.Map("/probe", answer);
        Start(server.Url("/probe"));
        var seen = false;
        // The window is looked at on every poll, since a warning that flashed up and went away
        // before the load would be missed by a single check at the end.
        fixture.Until(() => { seen |= window.ActiveSelf; return loader.Loads.Count > 0 || label.Value.Length > 0; });
        // Longer than the 1.05 s between a passed probe and its load, so a load wrongly started
        // after a failure, or a second one after a success, would be recorded by now.
        fixture.Seconds(1.2);
        if (passes)
        {
            Assert.False(seen);
            Assert.Equal(1, Assert.Single(loader.Loads).BuildIndex);
        }
        else
        {
            Assert.True(window.ActiveSelf);
            Assert.Equal(NoInternet, label.Value);
            Assert.Empty(loader.Loads);
        }
        Assert.Empty(fixture.Log.Lines);
    }

    [Fact]
    public void An_address_nobody_listens_on_fails_the_probe()
    {
        // Read before the server is disposed, so the probe goes to a port that was just in use and
        // is now closed. The class disposes the server once more at the end, which must do no
        // harm.
        var port = server.BaseAddress;
        server.Dispose();
        Start(port + "/probe");
        fixture.Until(() => label.Value.Length > 0);
        Assert.True(window.ActiveSelf);
        Assert.Equal(NoInternet, label.Value);
    }

    [Fact]
    public void No_network_at_start_shows_the_first_warning_until_the_probe_passes_and_scene_1_follows_a_second_later()
    {
        // The delay keeps the answer away from the first frame, so the opening warning can be seen
        // before it is taken down.
        server.Map("/probe", Reply.WithStatus(200).After(TimeSpan.FromMilliseconds(200)));
        fixture.Reachability.Reachability = NetworkReachability.NotReachable;
        Start(server.Url("/probe"));
        Assert.True(window.ActiveSelf);
        Assert.Equal(NoNetwork, label.Value);
        fixture.Until(() => !window.ActiveSelf);
        var reply = fixture.Runtime.Time.FrameCount;
        // Only the window is hidden; the text stays as it was.
        Assert.Equal(NoNetwork, label.Value);

        // One second of hold, then the loader's own 0.05 s pre-load wait.
        fixture.Frames(62);
        // At 60 frames a second the hold takes 60 frames and the loader's wait 3, so after 62 the
        // load is still one frame away and the 63rd begins it.
        Assert.Empty(loader.Loads);
        fixture.Tick();
        var load = Assert.Single(loader.Loads);
        Assert.Equal(1, load.BuildIndex);
        Assert.Equal(reply + 63, load.BeganInFrame);
    }

    [Fact]
    public void No_network_and_a_failed_probe_switch_to_the_second_warning_and_nothing_more_happens()
    {
        server.Map("/probe", Reply.WithStatus(503).After(TimeSpan.FromMilliseconds(100)));
        fixture.Reachability.Reachability = NetworkReachability.NotReachable;
        Start(server.Url("/probe"));
        Assert.Equal(NoNetwork, label.Value);
        fixture.Until(() => label.Value == NoInternet);
        Assert.True(window.ActiveSelf);
        // Three seconds leave time for a retry or a late load; one request in total shows that the
        // probe is not repeated.
        fixture.Seconds(3);
        Assert.Equal(1, server.CountOf("/probe"));
        Assert.Empty(loader.Loads);
        Assert.True(window.ActiveSelf);
        Assert.Equal(NoInternet, label.Value);
    }

    [Theory]
    [InlineData(NetworkReachability.ViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork)]
    public void A_reachable_network_shows_no_warning_at_start(NetworkReachability reachability)
    {
        server.Map("/probe", Reply.WithStatus(200).After(TimeSpan.FromMilliseconds(100)));
        fixture.Reachability.Reachability = reachability;
        Start(server.Url("/probe"));
        // Checked while the answer is still on its way, so it is the reachability alone that keeps
        // the warning away.
        Assert.False(window.ActiveSelf);
        Assert.Equal("", label.Value);
    }

    public void Dispose()
    {
        fixture.Dispose();
        server.Dispose();
    }

    private void Start(string probe)
    {
        fixture.Load(scene =>
        {
            ShellTestKit.AddScriptsHolder(scene);
            window = scene.Add(new SceneObject("Warning"));
            label = window.AddChild(new SceneObject("Text")).AddComponent<Text>();
            // The members are set by name, so these strings must match the component's spelling
            // exactly, including the double r.
            scene.Add(new SceneObject("Gate")).AddComponent<InternetConnection>()
                .Set("http_URL", probe)
                .Set("warrning_message_1", NoNetwork)
                .Set("warrning_message_2", NoInternet)
                .Set("warrning_modal_window", window)
                .Set("warrning_text", label);
        });
        // Runs the component's start, so the first warning is already up when this returns.
        fixture.Tick();
    }
}
