/*
 * Plays the demo's 360 view from its template file and works it by pointer input at screen
 * positions, where Control360Tests builds a view in code and fires the slider's events. The one
 * test walks through a visit in order: automatic play, a tap that halts, a drag that steers,
 * release and closing. Later steps depend on the state left by earlier ones, so they cannot be
 * reordered. The positions tie the test to the template's layout.
 */
using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

public sealed class Control360TemplateTests : IDisposable
{
    private static readonly string[] Icons = ["Play", "Pause", "Left", "Right"];
    private readonly RuntimeFixture fixture = new();
    private readonly ArSession ar = new(new ScriptedTrackerSource());

    public Control360TemplateTests() => fixture.Services.With(ar);

    public void Dispose() => fixture.Dispose();

    private static string DemoSource()
    {
        // Climbs from the folder the test runs in until one holds PageLife.slnx, so the demo
        // sources are found whatever the depth of the build output.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PageLife.slnx")))
                return Path.Combine(dir.FullName, "demo", "sources", "360");
        throw new DirectoryNotFoundException("The repository root (PageLife.slnx) is not above the test's folder.");
    }

    [Fact]
    public void The_demo_360_view_reads_plays_steers_and_closes_through_its_controls()
    {
        var template = TemplateReader.ReadFile("View360.template.json", ComponentRegistry.CreateDefault(), DemoSource());
        fixture.Load(scene => scene.Add(new SceneObject("_SCRIPTS")).AddComponent<Vuforia_OnOff>());
        // Off beforehand, so that finding it on after the close control is clicked proves the
        // click did it.
        ar.Camera.Enabled = false;
        var view = fixture.Scene.Instantiate(template);
        view.Name = "360";
        fixture.Tick();

        var animator = view.GetComponent<Animator>()!;
        var globe = view.FindChild("Globe")!;
        var canvas = view.FindChild("Canvas")!;
        string Shown() => string.Join(",", Icons.Where(n => canvas.FindChild(n)!.ActiveSelf));
        Assert.Equal("360", animator.CurrentState);
        Assert.Equal(-1f, animator.GetFloat("SpeedControl"));
        Assert.Equal("Play", Shown());
        fixture.Seconds(1);
        // One second at speed -1 turns the globe back by 30 degrees, and 360 - 30 = 330. The
        // tolerance of one degree covers the frame already run above.
        Assert.Equal(330f, globe.Transform.LocalEulerAngles.Y, 1f);

        // A point on the slider: a click here without moving is a tap, and the drag below starts
        // from it.
        var handle = new Vector2(270, 820);
        fixture.Click(handle);
        Assert.Equal(0f, animator.GetFloat("SpeedControl"));
        Assert.Equal("Pause", Shown());
        var hint = canvas.FindChild("SwipeHint")!;
        Assert.False(hint.ActiveSelf);
        fixture.Seconds(0.5);
        Assert.True(hint.IsDestroyed);

        // Press, move and release take a frame apiece, so the slider sees a drag of 100 pixels to
        // the right. The speed is the negated value: 0.4 on the slider would give -0.4.
        fixture.Tick(InputState.PressAt(handle));
        fixture.Tick(InputState.HoldAt(handle + new Vector2(100, 0)));
        var slider = canvas.FindChild("Slider")!.GetComponent<Slider>()!;
        Assert.True(slider.Value > 0);
        Assert.Equal(-slider.Value, animator.GetFloat("SpeedControl"));
        Assert.Equal("Right", Shown());
        fixture.Tick(InputState.ReleaseAt(handle + new Vector2(100, 0)));
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, animator.GetFloat("SpeedControl"));
        Assert.Equal("Pause", Shown());

        // The close control sits at the top right, 160 px down, below the AR screen's header and scan hint.
        fixture.Click(new Vector2(492, 192));
        Assert.True(ar.Camera.Enabled);
        Assert.False(view.IsDestroyed);
        fixture.Seconds(0.5);
        Assert.True(view.IsDestroyed);
        Assert.Empty(fixture.Log.Errors);
    }
}
