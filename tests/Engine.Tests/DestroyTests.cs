/*
 * Checks when a scene carries out a destroy and what remains afterwards. Tests build a small tree
 * in fixture.Load, call Scene.Destroy and step frames, since the object stays until a tick
 * completes the removal.
 */
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class DestroyTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void A_destroy_is_carried_out_at_the_end_of_the_first_frame_whose_game_time_reaches_its_delay(float delay, int frames)
    {
        SceneObject target = null!, child = null!;
        fixture.Load(s =>
        {
            target = s.Add(new SceneObject("Target"));
            child = target.AddChild(new SceneObject("Child"));
        });
        fixture.Tick();

        fixture.Scene.Destroy(target, delay);
        Assert.True(target.IsDestroyPending);
        // The cases imply 60 frames a second: 0.5 takes 30 frames. After 29 the object must still
        // exist, and the next tick must remove it with its child. For delay 0 this steps no
        // frames.
        fixture.Frames(frames - 1);
        Assert.True(SceneObject.Exists(target));
        fixture.Tick();

        Assert.False(SceneObject.Exists(target));
        Assert.False(SceneObject.Exists(child));
        Assert.Null(fixture.Scene.FindActive("Target"));
        Assert.Empty(fixture.Scene.Roots);
    }

    [Fact]
    public void Destroying_a_child_leaves_its_parent_and_a_destroyed_reference_reads_as_gone()
    {
        SceneObject root = null!, child = null!;
        fixture.Load(s =>
        {
            root = s.Add(new SceneObject("Root"));
            child = root.AddChild(new SceneObject("Child"));
        });

        fixture.Scene.Destroy(child);
        fixture.Tick();
        // Destroying an object already gone, or null, must pass quietly, which the empty error log
        // confirms.
        fixture.Scene.Destroy(child);
        fixture.Scene.Destroy(null);
        fixture.Tick();

        Assert.True(SceneObject.Exists(root));
        Assert.Equal(0, root.ChildCount);
        Assert.False(SceneObject.Exists(child));
        Assert.Null(child.Parent);
        Assert.Empty(fixture.Log.Errors);
    }
}
