/*
 * Checks how an Animator moves through its states and applies their tracks to the objects below
 * it. The constructor loads one scene with a looping state, "spin", and one that plays once,
 * "rise", and ticks it once before each test. Tests then call Play, step the fixture by frames of
 * 1/60 s, and read the state's time and the objects' transforms. Tests that need a differently
 * configured animator load a scene of their own.
 */
using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class AnimatorTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private SceneObject root = null!;
    private SceneObject model = null!;
    private Animator animator = null!;

    public AnimatorTests()
    {
        fixture.Load(scene =>
        {
            root = scene.Add(new SceneObject("View"));
            model = root.AddChild(new SceneObject("Model"));
            model.AddChild(new SceneObject("Lamp"));
            animator = root.AddComponent<Animator>();
            animator.FloatParameters = ["SpeedControl"];
            animator.FloatValues = [1];
            // The time advances by the frame's length times SpeedControl, which starts at 1, and
            // wraps at 4 s.
            root.AddComponent(new AnimatorState { StateName = "spin", Loop = true, Length = 4, SpeedParameter = "SpeedControl" });
            // Values holds three numbers for each entry in Times: the turn about Y goes from 0 to
            // 360 degrees in 4 s, so 1 s gives 90 and 3 s gives 270.
            root.AddComponent(new AnimationTrack { State = "spin", Path = "Model", Property = "rotation", Times = [0, 4], Values = [0, 0, 0, 0, 360, 0] });
            // One value a key: the lamp is on at 1 s and, past the key at 2 s, off at 3 s.
            root.AddComponent(new AnimationTrack { State = "spin", Path = "Model/Lamp", Property = "active", Times = [0, 2], Values = [1, 0] });
            // No Length is given; the state comes to rest at 1 s, the time of its tracks' last
            // key.
            root.AddComponent(new AnimatorState { StateName = "rise", Loop = false });
            root.AddComponent(new AnimationTrack { State = "rise", Path = "Model", Property = "position", Times = [0, 1], Values = [0, 0, 0, 0, 2, 0] });
            // Without a Path the track acts on the animator's own object, so "rise" scales View
            // while it moves Model.
            root.AddComponent(new AnimationTrack { State = "rise", Property = "scale", Times = [0, 1], Values = [1, 1, 1, 3, 3, 3] });
        });
        fixture.Tick();
    }

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_looping_state_advances_by_its_speed_parameter_halts_at_zero_and_runs_backwards_when_negative()
    {
        animator.Play("spin");
        fixture.Frames(60);
        Assert.Equal(1.0, animator.StateTime, 4);
        Assert.Equal(90f, model.Transform.LocalEulerAngles.Y, 2);
        Assert.True(model.GetChild(0).ActiveSelf);

        animator.SetFloat("SpeedControl", 0);
        fixture.Frames(30);
        Assert.Equal(1.0, animator.StateTime, 4);
        Assert.Equal(90f, model.Transform.LocalEulerAngles.Y, 2);

        animator.SetFloat("SpeedControl", -0.5f);
        fixture.Frames(240);
        // 1 s back from 1 s of a 4 s loop, then on past the start: 1 - 2 = -1, wrapped to 3 s.
        Assert.Equal(3.0, animator.StateTime, 3);
        Assert.Equal(270f, model.Transform.LocalEulerAngles.Y, 1);
        Assert.False(model.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void Playing_the_current_state_goes_on_and_playing_another_starts_it_from_its_beginning()
    {
        animator.Play("spin");
        fixture.Frames(30);
        animator.Play("spin");
        fixture.Frames(30);
        // The two runs of 30 frames add up to 1 s; a restart by the second Play would leave 0.5 s.
        Assert.Equal(1.0, animator.StateTime, 4);

        animator.Play("rise");
        // The switch happens inside Play, before any frame passes.
        Assert.Equal("rise", animator.CurrentState);
        Assert.Equal(0.0, animator.StateTime);
        fixture.Frames(30);
        Assert.Equal(new Vector3(0, 1, 0), model.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);

        // 90 frames in all would be 1.5 s, but a state that does not loop stops at its end and
        // keeps its last pose.
        fixture.Frames(60);
        Assert.Equal(1.0, animator.StateTime, 6);
        Assert.Equal(new Vector3(0, 2, 0), model.Transform.LocalPosition);
    }

    [Fact]
    public void The_default_state_plays_from_the_start_and_parameters_start_at_their_declared_values()
    {
        // A separate runtime, because DefaultState has to be set before the first frame runs.
        RuntimeFixture other = new();
        Animator a = null!;
        other.Load(scene =>
        {
            var o = scene.Add(new SceneObject("A"));
            a = o.AddComponent<Animator>();
            a.DefaultState = "idle";
            a.FloatParameters = ["Speed", "Other"];
            // Shorter than the list of names: "Speed" gets 2 and "Other", which has no value,
            // reads as 0. With speed 2, 30 frames advance the state by 1 s.
            a.FloatValues = [2];
            o.AddComponent(new AnimatorState { StateName = "idle", Length = 10, SpeedParameter = "Speed" });
        });
        other.Frames(30);
        Assert.Equal("idle", a.CurrentState);
        Assert.Equal(1.0, a.StateTime, 4);
        Assert.Equal(0f, a.GetFloat("Other"));
        other.Dispose();
    }

    [Fact]
    public void An_unknown_state_is_reported_and_changes_nothing()
    {
        animator.Play("spin");
        animator.Play("dance");
        Assert.Equal("spin", animator.CurrentState);
        // The whole list is compared, so exactly one error may be logged.
        Assert.Equal(["Animator on \"View\" has no state \"dance\"."], fixture.Log.Errors);
    }

    [Fact]
    public void A_track_with_the_wrong_number_of_values_names_its_state_and_object()
    {
        fixture.Load(scene =>
        {
            var o = scene.Add(new SceneObject("Broken"));
            animator = o.AddComponent<Animator>();
            o.AddComponent(new AnimatorState { StateName = "s" });
            // Two keys of a position need six values, and only three are given. The load accepts
            // this; Play is what throws.
            o.AddComponent(new AnimationTrack { State = "s", Property = "position", Times = [0, 1], Values = [1, 2, 3] });
        });
        var ex = Assert.Throws<InvalidOperationException>(() => animator.Play("s"));
        Assert.Contains("state \"s\" on \"Broken\"", ex.Message);
    }
}
