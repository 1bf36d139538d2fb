/*
 * Tests the Adds component, which shows one advertisement by a random draw and asks for scene 3
 * after five seconds while a slider counts the time. Most tests build their scene with Splash on a
 * fixture with scripted scene loads, advance it by frames of 1/60 s, and read the slider, the
 * active objects and the loads begun. The halfway test runs its own Runtime with FixedDraw so that
 * it can choose the number drawn. Splash has already ticked once when it returns, so later frame
 * counts come on top of that start frame.
 */
using PageLife.App;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

public sealed class SplashTests
{
    /// <summary>
    /// Each row holds the chances when a draw from 0 to n - 1 is rounded to the nearest index. The
    /// end entries catch half the interval of an inner one: for n = 4 the range is 3 long, so the
    /// first gets 0.5 / 3 = 1/6 and the second 1/3.
    /// </summary>
    public static TheoryData<int, double[]> Chances => new()
    {
        { 1, [1.0] },
        { 2, [1 / 2.0, 1 / 2.0] },
        { 3, [1 / 4.0, 1 / 2.0, 1 / 4.0] },
        { 4, [1 / 6.0, 1 / 3.0, 1 / 3.0, 1 / 6.0] },
    };

    [Theory]
    [MemberData(nameof(Chances))]
    public void The_advertisements_follow_the_rounded_floating_point_draw(int n, double[] chances)
    {
        const int draws = 12000;
        var (fixture, _) = ShellTestKit.ScriptedFixture(seed: 20240607);
        using var __ = fixture;
        var (adds, ads, _) = Splash(fixture, n);
        var counts = new int[n];
        for (var i = 0; i < draws; i++)
        {
            adds.show_random();
            // With no active entry FindIndex gives -1 and the indexing throws; the next line
            // catches more than one active entry.
            counts[Array.FindIndex(ads, a => a.ActiveSelf)]++;
            Assert.Single(ads, a => a.ActiveSelf);
        }
        // A single entry leaves no degrees of freedom, and critical[n - 2] would be read at -1.
        if (n == 1)
        {
            Assert.Equal(draws, counts[0]);
            return;
        }
        // Pearson's chi-square against the expected chances; 99.9% critical values for 1 to 3 degrees of freedom.
        var chiSquare = counts.Select((c, i) => Math.Pow(c - draws * chances[i], 2) / (draws * chances[i])).Sum();
        // Indexed by n - 2 because n entries have n - 1 degrees of freedom: n = 4 reads 16.27.
        double[] critical = [10.83, 13.82, 16.27];
        Assert.True(chiSquare < critical[n - 2], $"chi-square {chiSquare:0.00} for counts {string.Join(", ", counts)}");
    }

    /// <summary>
    /// Halves go to the even index, so 0.5 shows entry 0 while 1.5 and 2.5 both show entry 2. The
    /// draw of 3 for four entries covers the upper end of the range.
    /// </summary>
    [Theory]
    [InlineData(4, 0.5f, 0)]
    [InlineData(4, 1.5f, 2)]
    [InlineData(4, 2.5f, 2)]
    [InlineData(4, 3f, 3)]
    [InlineData(3, 0.49f, 0)]
    [InlineData(3, 1.51f, 2)]
    [InlineData(2, 0.5f, 0)]
    public void A_draw_halfway_between_two_entries_goes_to_the_even_one(int n, float draw, int shown)
    {
        using var fixture = new RuntimeFixture();
        var random = new FixedDraw(draw);
        var services = new AppServices { Random = random, Log = fixture.Log };
        var runtime = new Runtime(services);
        SceneObject[] ads = [];
        runtime.LoadScene(scene =>
        {
            ads = Enumerable.Range(0, n).Select(i => scene.Add(new SceneObject($"Ad {i}"))).ToArray();
            // No scripts holder or slider is needed, since the single tick below makes the draw
            // but ends long before the five seconds.
            scene.Add(new SceneObject("Splash")).AddComponent<Adds>().Set("ads", ads);
        });
        runtime.Tick(RuntimeFixture.Step, InputState.None);
        // The bounds must be 0 and n - 1, not n, or rounding could give an index past the last
        // entry.
        Assert.Equal((0f, n - 1f), random.Bounds);
        Assert.Equal(shown, Array.FindIndex(ads, a => a.ActiveSelf));
        Assert.Single(ads, a => a.ActiveSelf);
    }

    [Fact]
    public void With_no_advertisements_nothing_is_shown_and_the_wait_runs_as_usual()
    {
        var (fixture, loader) = ShellTestKit.ScriptedFixture();
        using var _ = fixture;
        var (_, _, slider) = Splash(fixture, 0);
        fixture.Frames(303);
        Assert.Equal(3, Assert.Single(loader.Loads).BuildIndex);
        // The tick inside Splash and these 303 make 304 frames, about 5.07 seconds.
        Assert.Equal(304 / 60f, slider.Value, 3);
        Assert.Empty(fixture.Log.Lines);
    }

    [Fact]
    public void Scene_3_is_requested_five_seconds_after_start_while_the_slider_counts_the_seconds()
    {
        var (fixture, loader) = ShellTestKit.ScriptedFixture();
        using var _ = fixture;
        // All advertisements start active here, so the next check proves that the draw also
        // switches the others off.
        var (_, ads, slider) = Splash(fixture, 3, allVisible: true);
        Assert.Single(ads, a => a.ActiveSelf);
        var started = fixture.Runtime.Time.FrameCount;
        // The start frame itself already counts, so 59 more frames bring the slider to a full
        // second.
        Assert.Equal(1 / 60f, slider.Value, 5);
        fixture.Frames(59);
        Assert.Equal(1f, slider.Value, 3);

        // Five seconds after the start frame the loader is asked; it begins its load after its own 0.05 s.
        fixture.Frames(240 + 3);
        // This is 302 frames after the start frame. Five seconds take 300 frames and the loader's
        // 0.05 s another 3, so the load begins on the very next tick.
        Assert.Empty(loader.Loads);
        fixture.Tick();
        var load = Assert.Single(loader.Loads);
        Assert.Equal(3, load.BuildIndex);
        Assert.Equal(started + 303, load.BeganInFrame);
        Assert.Equal(304 / 60f, slider.Value, 3);
        fixture.Seconds(1);
        // The slider keeps counting after the load has begun: 304 + 60 = 364 frames.
        Assert.Equal(364 / 60f, slider.Value, 3);
    }

    [Fact]
    public void A_later_show_random_changes_the_advertisement_but_not_the_five_seconds()
    {
        var (fixture, loader) = ShellTestKit.ScriptedFixture(seed: 3);
        using var _ = fixture;
        var (adds, ads, _) = Splash(fixture, 4);
        fixture.Seconds(2);
        for (var i = 0; i < 5; i++)
            adds.show_random();
        Assert.Single(ads, a => a.ActiveSelf);
        // Two seconds are 120 frames, and 120 + 183 = 303, the frame in which an undisturbed
        // splash begins its load. A wait restarted by show_random would not be over yet.
        fixture.Frames(183);
        Assert.Single(loader.Loads);
    }

    [Fact]
    public void Without_a_scripts_holder_the_splash_says_what_is_missing_when_its_five_seconds_are_up()
    {
        using var fixture = new RuntimeFixture();
        fixture.Load(scene => scene.Add(new SceneObject("Splash")).AddComponent<Adds>());
        // The missing holder is reported once the wait is over, so the run must go a little past
        // five seconds.
        fixture.Seconds(5.1);
        Assert.Equal(["Adds on \"Splash\": there is no active scripts holder \"_SCRIPTS\" with a LoadLevelManager in the scene."],
            fixture.Log.Errors);
    }

    /// <summary>
    /// Builds a splash scene with n advertisements and ticks once, so that Adds has started and
    /// made its first draw. Only Ad 0 is active beforehand unless allVisible is set. The slider
    /// returned is the one counting seconds, not the loading screen's slider that AddScriptsHolder
    /// makes.
    /// </summary>
    private static (Adds, SceneObject[], Slider) Splash(RuntimeFixture fixture, int n, bool allVisible = false)
    {
        Adds adds = null!;
        SceneObject[] ads = [];
        Slider slider = null!;
        fixture.Load(scene =>
        {
            ShellTestKit.AddScriptsHolder(scene);
            ads = Enumerable.Range(0, n).Select(i => scene.Add(new SceneObject($"Ad {i}"))).ToArray();
            foreach (var ad in ads)
                ad.SetActive(allVisible || ad.Name == "Ad 0");
            slider = scene.Add(new SceneObject("Seconds")).AddComponent<Slider>();
            // Leaves room above the highest value the tests read, 364 / 60, about 6.07.
            slider.MaxValue = 10;
            adds = scene.Add(new SceneObject("Splash")).AddComponent<Adds>().Set("ads", ads).Set("slider", slider);
        });
        fixture.Tick();
        return (adds, ads, slider);
    }

    /// <summary>
    /// Returns the chosen value whatever the range, and keeps the bounds of the latest call for the
    /// test to check.
    /// </summary>
    private sealed class FixedDraw(float value) : IRandomSource
    {
        public (float, float) Bounds { get; private set; }

        public float Range(float min, float max)
        {
            Bounds = (min, max);
            return value;
        }
    }
}
