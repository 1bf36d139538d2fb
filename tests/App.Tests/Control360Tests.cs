/*
 * Pins how control360 turns slider presses, drags and releases into an animation speed, one
 * visible icon and an isPlaying flag. The constructor builds a small view in code, wires the
 * slider's events to the control and runs the first frame; a test then uses Tap, Drag or Release
 * and reads Speed, Shown and the flag. A drag plays at the slider value with its sign turned, and
 * a tap switches between 0 and -1. Time is counted in frames, sixty to a second, and delayed
 * removals need those frames to happen.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

public sealed class Control360Tests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    /// <summary>
    /// Filled by the scene callback in the constructor; xUnit makes a new instance per test case,
    /// so no state passes between tests.
    /// </summary>
    private SceneObject view = null!;
    private SceneObject model = null!;
    private SceneObject hint = null!;
    private SceneObject play = null!, pause = null!, left = null!, right = null!;
    private Slider slider = null!;
    private control360 control = null!;

    private readonly ArSession ar = new(new ScriptedTrackerSource());
    private SceneObject infoModal = null!;

    public Control360Tests()
    {
        fixture.Services.With(ar);
        // The closing test expects the camera on and the modal shown, so both start the other way
        // round.
        ar.Camera.Enabled = false;
        fixture.Load(scene =>
        {
            var scripts = scene.Add(new SceneObject("_SCRIPTS"));
            infoModal = scene.Add(new SceneObject("InfoModal"));
            infoModal.SetActive(false);
            var onOff = scripts.AddComponent<Vuforia_OnOff>();
            // The field is not public, so it is reached by name; renaming it breaks this line at
            // run time, not at compile time.
            typeof(Vuforia_OnOff).GetField("Vuforia_info_modal", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(onOff, infoModal);
            view = scene.Add(new SceneObject("360"));
            model = view.AddChild(new SceneObject("Model"));
            var animator = view.AddComponent<Animator>();
            animator.FloatParameters = ["SpeedControl"];
            // The state takes its speed from SpeedControl, so -1 runs the eight-second loop
            // backwards and 0 holds it still.
            view.AddComponent(new AnimatorState { StateName = "360", Length = 8, SpeedParameter = "SpeedControl" });
            // Two keys of three numbers: (0, 0, 0) at 0 s and (0, 360, 0) at 8 s, so the model
            // turns 45 degrees a second about Y at full speed.
            view.AddComponent(new AnimationTrack { State = "360", Path = "Model", Property = "rotation", Times = [0, 8], Values = [0, 0, 0, 0, 360, 0] });
            var canvas = view.AddChild(new SceneObject("Canvas"));
            hint = canvas.AddChild(new SceneObject("SwipeHint"));
            play = canvas.AddChild(new SceneObject("Play"));
            pause = canvas.AddChild(new SceneObject("Pause"));
            left = canvas.AddChild(new SceneObject("Left"));
            right = canvas.AddChild(new SceneObject("Right"));
            slider = canvas.AddChild(new SceneObject("Slider")).AddComponent<Slider>();
            // With this range the drag speed, the value negated, also stays between -1 and 1.
            slider.MinValue = -1;
            slider.MaxValue = 1;
            control = view.AddComponent<control360>();
            control.swipeController = slider;
            control.mainCanvas360 = view;
            control.swipePlay = play;
            control.swipePause = pause;
            control.swipeLeft = left;
            control.swipeRight = right;
            typeof(control360).GetField("swipeHelper", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(control, hint);
            // The tests fire these events themselves, so a press needs no pointer position or
            // layout.
            slider.OnPointerDown.Add(control.swipeDown);
            slider.OnPointerUp.Add(control.swipeUP);
            slider.OnValueChanged.Add(control.swipeChange);
        });
        // This first frame already moves the animation and counts towards the time the tests
        // measure.
        fixture.Tick();
    }

    public void Dispose() => fixture.Dispose();

    private Animator Animator => view.GetComponent<Animator>()!;

    private float Speed => Animator.GetFloat("SpeedControl");

    /// <summary>
    /// Joins the visible icons in a fixed order, so a match with one name also proves the other
    /// three hidden.
    /// </summary>
    private string Shown => string.Join(",", new[] { play, pause, left, right }.Where(o => o.ActiveSelf).Select(o => o.Name));

    private void Press() => slider.OnPointerDown.Invoke();

    private void Release() => slider.OnPointerUp.Invoke();

    /// <summary>
    /// A press and a release with no change of value between them, which the control treats as a
    /// toggle.
    /// </summary>
    private void Tap()
    {
        Press();
        fixture.Tick();
        Release();
        fixture.Tick();
    }

    /// <summary>
    /// Leaves the slider pressed, so a test that needs the end of the drag calls Release itself.
    /// </summary>
    private void Drag(params float[] values)
    {
        Press();
        foreach (var v in values)
        {
            slider.Value = v;
            fixture.Tick();
        }
    }

    [Fact]
    public void The_view_plays_at_once_backwards_at_plain_speed_with_only_the_play_icon()
    {
        Assert.Equal("360", Animator.CurrentState);
        Assert.Equal(-1f, Speed);
        Assert.True(ContentFixture.Get<bool>(control, "isPlaying"));
        Assert.Equal("Play", Shown);
        fixture.Frames(59);
        // One second backwards from the start of an eight-second loop (the first frame included): seven seconds, 315 degrees.
        Assert.Equal(7.0, Animator.StateTime, 1e-4);
        Assert.Equal(315f, model.Transform.LocalEulerAngles.Y, 0.01f);
    }

    [Fact]
    public void Taps_alternate_halt_and_play_and_only_the_first_press_removes_the_hint()
    {
        Tap();
        Assert.Equal(0f, Speed);
        Assert.False(ContentFixture.Get<bool>(control, "isPlaying"));
        Assert.Equal("Pause", Shown);
        Assert.False(hint.ActiveSelf);
        // Two frames after the press the hint is merely hidden; the thirty frames below, half a
        // second, see it destroyed.
        Assert.False(hint.IsDestroyed);
        var halted = model.Transform.LocalEulerAngles.Y;
        fixture.Frames(30);
        Assert.Equal(halted, model.Transform.LocalEulerAngles.Y);
        Assert.True(hint.IsDestroyed);

        Tap();
        Assert.Equal(-1f, Speed);
        Assert.True(ContentFixture.Get<bool>(control, "isPlaying"));
        Assert.Equal("Play", Shown);
        // Six frames at 45 degrees a second are 4.5 degrees, enough to tell moving from still.
        fixture.Frames(6);
        Assert.NotEqual(halted, model.Transform.LocalEulerAngles.Y);
        Assert.False(ContentFixture.Get<bool>(control, "first"));
        Assert.Empty(fixture.Log.Errors);
    }

    [Theory]
    [InlineData(0.25f, -0.25f, "Right")]
    [InlineData(-0.25f, 0.25f, "Left")]
    [InlineData(1f, -1f, "Right")]
    public void A_drag_plays_at_the_turned_value_and_shows_its_direction(float value, float speed, string icon)
    {
        Drag(value);
        Assert.Equal(speed, Speed);
        Assert.Equal(icon, Shown);
        Assert.True(ContentFixture.Get<bool>(control, "isPlaying"));
        var before = Animator.StateTime;
        fixture.Frames(60);
        // Sixty frames move the state time by speed seconds, wrapped into 0 to 8. From 7.9 a speed
        // of 0.25 gives 8.15, which wraps to 0.15; a sum of -0.5 keeps its sign under %, so adding
        // 8 makes it 7.5.
        Assert.Equal(((before + speed) % 8 + 8) % 8, Animator.StateTime, 1e-4);
    }

    [Fact]
    public void A_value_of_zero_during_a_drag_keeps_the_last_speed_and_icons()
    {
        // The zero arrives while the slider is still pressed. The speed stays at -0.5 from the
        // first value, so passing the middle does not stop the view; a release does that.
        Drag(0.5f, 0f);
        Assert.Equal(-0.5f, Speed);
        Assert.Equal("Right", Shown);
    }

    [Fact]
    public void Releasing_a_drag_halts_and_puts_the_slider_back_and_the_next_taps_halt_then_play()
    {
        Drag(-0.4f);
        Release();
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, Speed);
        Assert.Equal("Pause", Shown);
        // The flag stays true although the speed is 0, because a drag does not change it. That is
        // why the next tap halts, with the speed still 0, and the one after it plays.
        Assert.True(ContentFixture.Get<bool>(control, "isPlaying"));
        fixture.Tick();

        Tap();
        Assert.Equal(0f, Speed);
        Assert.Equal("Pause", Shown);
        Assert.False(ContentFixture.Get<bool>(control, "isPlaying"));

        Tap();
        Assert.Equal(-1f, Speed);
        Assert.Equal("Play", Shown);
    }

    [Fact]
    public void After_a_drag_begun_while_halted_the_first_tap_plays()
    {
        // This tap clears isPlaying and the drag leaves it cleared, so the next tap plays at once,
        // unlike after a drag begun while playing.
        Tap();
        Drag(0.3f);
        Release();
        fixture.Tick();
        Tap();
        Assert.Equal(-1f, Speed);
        Assert.True(ContentFixture.Get<bool>(control, "isPlaying"));
        Assert.Equal("Play", Shown);
    }

    [Fact]
    public void Removing_the_hint_when_it_is_gone_does_nothing()
    {
        Tap();
        fixture.Frames(31);
        Assert.True(hint.IsDestroyed);
        control.swipeHELPERDown();
        // Gives a removal started by the call time to run, so that an error from it would reach
        // the log.
        fixture.Frames(31);
        Assert.Empty(fixture.Log.Errors);
    }

    [Fact]
    public void Closing_turns_the_camera_on_at_once_and_keeps_the_view_for_half_a_second()
    {
        var rotation = fixture.Screen.Orientation;
        control.destory360();
        Assert.True(ar.Camera.Enabled);
        Assert.True(infoModal.ActiveSelf);
        Assert.Equal(rotation, fixture.Screen.Orientation);
        // 29 frames and then one more make 30, half a second, so the moment of removal is fixed
        // from both sides.
        fixture.Frames(29);
        Assert.False(view.IsDestroyed);
        fixture.Frames(1);
        Assert.True(view.IsDestroyed);
        Assert.Empty(fixture.Log.Errors);
    }
}
