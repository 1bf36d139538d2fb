/*
 * Tests that a scene loaded in the background replaces the running one at a frame start, and that
 * a failed load leaves the running one in place. The constructor brings a runtime up in scene 0,
 * and the tests steer scene 1 through its source by reporting progress, finishing or failing; one
 * test builds its own runtime around a faulty scene instead. WaitUntilPrepared covers the
 * background part, then Tick runs the frame in which the outcome shows. xUnit makes a new instance
 * for each test case, so sources and runtime start fresh.
 */
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class SceneLoadTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    /// <summary>
    /// The recorder on Old lets a test see that the replaced scene's components were really
    /// destroyed.
    /// </summary>
    private readonly GatedSceneSource start = new("Start", s => s.Add(new SceneObject("Old")).AddComponent(new HookRecorder()));
    private readonly GatedSceneSource next = new("Next", s => s.Add(new SceneObject("New")));
    private readonly RuntimeFixture fixture;

    public SceneLoadTests()
    {
        fixture = new RuntimeFixture(new SceneList([start, next]));
        // Finish comes before the synchronous LoadScene, so the source has its scene to give when
        // asked.
        start.Finish();
        fixture.Runtime.LoadScene(0);
        fixture.Tick();
    }

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Held_back_the_progress_climbs_to_exactly_0_9_and_stays_until_activation_is_allowed()
    {
        // Fetched before the load, because Old can no longer be found by path once the scenes have
        // been swapped.
        var old = fixture.Find("/Old").GetComponent<HookRecorder>()!;
        var load = fixture.Runtime.LoadSceneAsync(1);
        Assert.Equal(0f, load.Progress);

        next.Report(0.5f);
        // A report from the source shows only after the next Tick, so Progress holds still within
        // a frame.
        Assert.Equal(0f, load.Progress);
        fixture.Tick();
        // Preparation fills the first 0.9 of the bar: a report of 0.5 gives 0.5 * 0.9 = 0.45.
        Assert.Equal(0.45f, load.Progress, 6);
        next.Report(1f);
        fixture.Tick();
        // A report of 1 is not the end of preparation; 0.9 is reached only once the source has
        // finished.
        Assert.True(load.Progress < 0.9f);
        next.Finish();
        Assert.True(load.WaitUntilPrepared(Limit));
        fixture.Frames(120);

        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Equal(0, fixture.Scene.BuildIndex);
        Assert.True(SceneObject.Exists(fixture.Find("/Old")));

        load.AllowSceneActivation = true;
        // Allowing activation changes nothing by itself; the swap waits for the next Tick.
        Assert.Equal(0.9f, load.Progress);
        fixture.Tick();

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal((1, "Next"), (fixture.Scene.BuildIndex, fixture.Scene.Name));
        Assert.Equal(["New"], fixture.Scene.Roots.Select(r => r.Name));
        Assert.True(old.IsDestroyed);
    }

    [Fact]
    public void With_activation_allowed_from_the_start_the_scene_replaces_the_old_one_at_a_frame_start()
    {
        var load = fixture.Runtime.LoadSceneAsync(1);
        load.AllowSceneActivation = true;
        next.Finish();
        Assert.True(load.WaitUntilPrepared(Limit));
        Assert.False(load.IsDone);

        fixture.Tick();

        Assert.True(load.IsDone);
        Assert.Equal(1, fixture.Scene.BuildIndex);
    }

    /// <summary>
    /// The list holds indices 0 and 1, so 2 is one past the end and -1 lies below the start. The
    /// asynchronous call reports the fault on the returned load, the synchronous one throws.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_load_of_an_index_that_names_no_scene_fails_visibly_and_changes_nothing(int index)
    {
        var load = fixture.Runtime.LoadSceneAsync(index);
        load.AllowSceneActivation = true;
        fixture.Frames(3);

        Assert.True(load.Failed);
        Assert.False(load.IsDone);
        Assert.Equal($"The scene list has no scene at build index {index} (it holds 2).", load.Error);
        Assert.Equal(0, fixture.Scene.BuildIndex);
        Assert.Throws<ArgumentOutOfRangeException>(() => fixture.Runtime.LoadScene(index));
    }

    [Fact]
    public void A_scene_that_cannot_be_read_fails_its_load_at_a_frame_start_and_keeps_the_old_scene()
    {
        var load = fixture.Runtime.LoadSceneAsync(1);
        next.Fail("the file is damaged");
        // Prepared means the background work has ended, even in failure; Failed is set at the next
        // Tick, without activation having been allowed.
        Assert.True(load.WaitUntilPrepared(Limit));
        Assert.False(load.Failed);

        fixture.Tick();

        Assert.True(load.Failed);
        Assert.Equal("Scene 1 (\"Next\") cannot be loaded: the file is damaged", load.Error);
        Assert.Equal(0, fixture.Scene.BuildIndex);
        Assert.True(SceneObject.Exists(fixture.Find("/Old")));
    }

    [Fact]
    public void An_authored_scene_that_fails_to_build_leaves_the_old_scene_running()
    {
        var registry = new ComponentRegistry(typeof(Thrower).Assembly);
        var assets = new MemoryAssets(registry);
        // Reading succeeds, since Thrower's setter runs only when the scene is built. The fault
        // therefore appears during activation, after preparation went well.
        var faulty = SceneReader.Read("""{"objects": [{"name": "X", "components": [{"type": "Thrower", "Value": 1}]}]}""", "bad.scene.json", assets, registry);
        using var runtime = new RuntimeFixture(new SceneList([start, new PreparedSource(faulty)]));
        runtime.Load(s => s.Add(new SceneObject("Old")));

        var load = runtime.Runtime.LoadSceneAsync(1);
        load.AllowSceneActivation = true;
        Assert.True(load.WaitUntilPrepared(Limit));
        runtime.Tick();

        Assert.True(load.Failed);
        Assert.Contains("bad.scene.json, object \"/X\", Thrower.Value: setting the value failed: no values today", load.Error);
        Assert.Equal(["Old"], runtime.Scene.Roots.Select(r => r.Name));
    }

    /// <summary>
    /// Hands over a scene that was read beforehand, so preparation has nothing to wait for or
    /// report.
    /// </summary>
    private sealed class PreparedSource(IPreparedScene prepared) : ISceneSource
    {
        public string Name => "prepared";

        public IPreparedScene Prepare(IProgress<float> progress, CancellationToken cancel) => prepared;
    }
}
