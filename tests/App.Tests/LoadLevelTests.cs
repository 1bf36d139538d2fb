/*
 * Pins down the timing of LoadLevelManager frame by frame: the wait before the loading screen, the
 * slider, the hold at 100, and the moment the new scene may take over. Tests on
 * ScriptedSceneLoader set Progress, IsDone and Error by hand, so each stage can be stopped and
 * inspected. Tests on RuntimeFixture with ShellTestKit.Scenes let real scenes replace each other.
 * Time moves only through Tick, Frames, Seconds and Until, at 60 frames to the second.
 */
using PageLife.App;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

public sealed class LoadLevelTests
{
    /// <summary>
    /// Without the delay flag the wait is 3 frames. With it the wait follows the time: 2 seconds
    /// give 120 frames, and 0 seconds still cost 1 frame.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 3)]
    [InlineData(true, 2f, 120)]
    [InlineData(true, 0f, 1)]
    public void The_loading_screen_shows_after_the_preload_wait(bool delay, float delayTime, int frames)
    {
        var (fixture, loader) = ShellTestKit.ScriptedFixture();
        // A deconstructed variable cannot be declared with using, so this second one takes over
        // the disposal.
        using var _ = fixture;
        ShellTestKit.Holder holder = null!;
        fixture.Load(scene => holder = ShellTestKit.AddScriptsHolder(scene));
        holder.Manager.Set("load_deley", delay).Set("load_deley_time", delayTime);
        fixture.Tick();
        Assert.False(holder.LoadingScreen.ActiveSelf);

        holder.Manager.LoadLevel(1);
        // Stops one frame short, so that the next Tick proves the exact frame; in the 1 frame case
        // nothing is advanced here.
        fixture.Frames(frames - 1);
        Assert.False(holder.LoadingScreen.ActiveSelf);
        Assert.Empty(loader.Loads);
        fixture.Tick();
        Assert.True(holder.LoadingScreen.ActiveSelf);
        Assert.Equal(1, Assert.Single(loader.Loads).BuildIndex);
    }

    /// <summary>
    /// Progress is multiplied by 100, so 0.25 shows 25, but 0.9 counts as finished and shows 100
    /// instead of 90.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 50f)]
    [InlineData(0.25f, 25f)]
    [InlineData(0f, 0f)]
    [InlineData(0.9f, 100f)]
    public void The_slider_shows_the_progress_as_a_percentage_and_100_at_exactly_0_9(float progress, float shown)
    {
        var (fixture, loader, holder) = Loading();
        using var _ = fixture;
        loader.Loads[0].Progress = progress;
        fixture.Tick();
        Assert.Equal(shown, holder.Slider.Value);
    }

    [Fact]
    public void Just_below_0_9_is_not_the_end_of_the_load()
    {
        var (fixture, loader, holder) = Loading();
        using var _ = fixture;
        var load = loader.Loads[0];
        // The largest float below 0.9. Three seconds at this value outlast the one second hold, so
        // an activation here would mean the threshold was taken too early.
        load.Progress = MathF.BitDecrement(0.9f);
        fixture.Seconds(3);
        Assert.Equal(load.Progress * 100f, holder.Slider.Value);
        Assert.Empty(load.AllowedInFrames);
    }

    [Fact]
    public void Activation_is_allowed_one_second_after_0_9_and_again_after_each_further_hold()
    {
        var (fixture, loader, holder) = Loading();
        using var _ = fixture;
        var load = loader.Loads[0];
        load.Progress = 0.9f;
        fixture.Tick();
        var first = fixture.Runtime.Time.FrameCount;
        Assert.Equal(100f, holder.Slider.Value);
        Assert.False(load.AllowSceneActivation);

        // Someone else writes the slider during the hold; the repeated poll puts 100 back.
        holder.Slider.Value = 7;
        // The hold is 60 frames from the frame that first showed 100: 59 frames allow nothing and
        // the 60th allows activation.
        fixture.Frames(59);
        Assert.Empty(load.AllowedInFrames);
        fixture.Tick();
        Assert.Equal([first + 60], load.AllowedInFrames);
        fixture.Tick();
        Assert.Equal(100f, holder.Slider.Value);
        // The Tick before polled again at first + 61 and began a new hold; 60 more frames end it
        // at first + 121.
        fixture.Frames(60);
        Assert.Equal([first + 60, first + 121], load.AllowedInFrames);

        // IsDone is what ends the polling: no third activation follows and no routine is left
        // running.
        load.IsDone = true;
        fixture.Seconds(3);
        Assert.Equal(2, load.AllowedInFrames.Count);
        Assert.Equal(0, fixture.Runtime.Routines.Count);
    }

    [Fact]
    public void A_real_load_replaces_the_scene_61_frames_after_the_slider_first_reads_100()
    {
        using var fixture = new RuntimeFixture(ShellTestKit.Scenes(4));
        fixture.Runtime.LoadScene(0);
        fixture.Tick();
        var holder = fixture.Scene.FindActive("_SCRIPTS")!.GetComponent<LoadLevelManager>()!;
        var slider = fixture.Scene.AllObjects().Single(o => o.Name == "Bar").GetComponent<Slider>()!;
        holder.LoadLevel(2);
        fixture.Until(() => slider.Value == 100f);
        var held = fixture.Runtime.Time.FrameCount;
        var old = fixture.Scene;
        while (fixture.Scene == old)
        {
            // Bounds the loop, so a load that does not finish fails here instead of hanging. The
            // 61 frames are the 60 of the hold plus one in which the scene is swapped.
            Assert.True(fixture.Runtime.Time.FrameCount < held + 61, "the scene was not replaced in time");
            fixture.Tick();
        }
        Assert.Equal(held + 61, fixture.Runtime.Time.FrameCount);
        Assert.Equal(2, fixture.Scene.BuildIndex);
    }

    [Fact]
    public void Auto_start_loads_its_scene_with_the_same_wait_screen_and_hold()
    {
        var (fixture, loader) = ShellTestKit.ScriptedFixture();
        using var _ = fixture;
        ShellTestKit.Holder holder = null!;
        fixture.Load(scene =>
        {
            holder = ShellTestKit.AddScriptsHolder(scene);
            holder.Manager.Set("AutoStart", true).Set("AutoStart_number", 2);
        });
        // No Tick precedes this, so auto start needs a fourth frame where a LoadLevel call made
        // after the first Tick needs three.
        fixture.Frames(3);
        Assert.Empty(loader.Loads);
        fixture.Tick();
        var load = Assert.Single(loader.Loads);
        Assert.Equal(2, load.BuildIndex);
        Assert.True(holder.LoadingScreen.ActiveSelf);
        load.Progress = 0.9f;
        // The first of these frames notices 0.9 and starts the hold, which therefore ends on the
        // 61st.
        fixture.Frames(60);
        Assert.Empty(load.AllowedInFrames);
        fixture.Tick();
        Assert.Single(load.AllowedInFrames);
    }

    [Fact]
    public void A_request_while_a_load_is_in_flight_is_refused_and_the_running_load_goes_on()
    {
        var (fixture, loader, holder) = Loading(level: 1);
        using var _ = fixture;
        // Neither this call nor the back key may start or queue a load; the list ends as 1 and 3,
        // without 2.
        holder.Manager.LoadLevel(2);
        fixture.Tick(InputState.Back());
        fixture.Seconds(1);
        Assert.Equal(1, Assert.Single(loader.Loads).BuildIndex);

        // A failed load must release the manager, otherwise the request for scene 3 would be
        // refused as well.
        loader.Loads[0].Error = "gone";
        fixture.Tick();
        holder.Manager.LoadLevel(3);
        fixture.Frames(3);
        Assert.Equal([1, 3], loader.Loads.Select(l => l.BuildIndex));
    }

    [Fact]
    public void A_build_index_that_names_no_scene_logs_an_error_and_takes_the_loading_screen_down()
    {
        using var fixture = new RuntimeFixture(ShellTestKit.Scenes(2));
        fixture.Runtime.LoadScene(0);
        fixture.Tick();
        var manager = fixture.Scene.FindActive("_SCRIPTS")!.GetComponent<LoadLevelManager>()!;
        var screen = fixture.Scene.AllObjects().Single(o => o.Name == "Loading");
        var scene = fixture.Scene;

        manager.LoadLevel(7);
        fixture.Frames(3);
        Assert.False(screen.ActiveSelf);
        Assert.Equal(["The scene list has no scene at build index 7 (it holds 2)."], fixture.Log.Errors);
        fixture.Seconds(2);
        Assert.Same(scene, fixture.Scene);

        // The failed request must not leave the manager busy, so a valid index still loads
        // afterwards.
        manager.LoadLevel(1);
        fixture.Until(() => fixture.Scene.BuildIndex == 1);
    }

    /// <summary>
    /// A null expectation means quitting. Scene 0 quits whatever its index says, another scene
    /// quits on -1, and otherwise the index names the scene to load, 0 included.
    /// </summary>
    [Theory]
    [InlineData(0, 3, null)]
    [InlineData(0, -1, null)]
    [InlineData(0, 0, null)]
    [InlineData(2, -1, null)]
    [InlineData(2, 1, 1)]
    [InlineData(2, 0, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(1, 3, 3)]
    public void The_back_key_goes_to_the_configured_scene_or_quits(int sceneIndex, int backSceneIndex, int? expected)
    {
        // Just the scene under test gets the index of the row; the others keep 0.
        using var fixture = new RuntimeFixture(ShellTestKit.Scenes(4, backIndex: i => i == sceneIndex ? backSceneIndex : 0));
        fixture.Runtime.LoadScene(sceneIndex);
        fixture.Tick();
        var screen = fixture.Scene.AllObjects().Single(o => o.Name == "Loading");
        var scene = fixture.Scene;
        fixture.Tick(InputState.Back());
        if (expected is null)
        {
            Assert.Equal(1, fixture.App.QuitCount);
            fixture.Seconds(2);
            Assert.Same(scene, fixture.Scene);
            return;
        }
        Assert.Equal(0, fixture.App.QuitCount);
        fixture.Frames(3);
        Assert.True(screen.ActiveSelf);
        fixture.Until(() => fixture.Scene != scene);
        Assert.Equal(expected, fixture.Scene.BuildIndex);
        Assert.Equal(0, fixture.App.QuitCount);
    }

    [Fact]
    public void An_unset_back_scene_index_is_0_not_minus_1()
    {
        // The value matters because outside scene 0 an index of 0 leads back to scene 0, while -1
        // would quit the app.
        var manager = new LoadLevelManager();
        Assert.Equal(0, manager.Get("back_scene_index"));
        Assert.Equal(false, manager.Get("AutoStart"));
        Assert.Equal(0f, manager.Get("load_deley_time"));
        Assert.Null(manager.Get("async"));
    }

    [Theory]
    [InlineData("https://example.org/page")]
    [InlineData("")]
    [InlineData("  not a link  ")]
    public void OpenURL_passes_its_argument_on_unchanged_and_QuitApp_quits(string url)
    {
        using var fixture = new RuntimeFixture();
        ShellTestKit.Holder holder = null!;
        fixture.Load(scene => holder = ShellTestKit.AddScriptsHolder(scene));
        fixture.Tick();
        holder.Manager.openURL(url);
        Assert.Equal([url], fixture.Links.Opened);
        holder.Manager.QuitApp();
        Assert.Equal(1, fixture.App.QuitCount);
    }

    /// <summary>
    /// Brings a scripted load to the point where it has just been requested: one Tick to start the
    /// scene, then the three frames of wait. The caller must dispose the returned fixture.
    /// </summary>
    private static (RuntimeFixture, ScriptedSceneLoader, ShellTestKit.Holder) Loading(int level = 1)
    {
        var (fixture, loader) = ShellTestKit.ScriptedFixture();
        ShellTestKit.Holder holder = null!;
        fixture.Load(scene => holder = ShellTestKit.AddScriptsHolder(scene));
        fixture.Tick();
        holder.Manager.LoadLevel(level);
        fixture.Frames(3);
        Assert.Single(loader.Loads);
        return (fixture, loader, holder);
    }
}
