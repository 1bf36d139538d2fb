/*
 * These tests drive image tracking without a device: a scripted source says which page is seen and
 * where, and the fixture's ticks carry that through the ArSession to the scene. LoadScreen builds
 * a scene with a tracking camera and one image target, whose found and lost callbacks write to the
 * shared events list. A change made to the source or the session shows in the scene only after a
 * tick, so each test makes its change, ticks and then checks. The last test covers the session's
 * own callbacks and what happens when one of them throws.
 */
using System.Numerics;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class ArTrackingTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly ScriptedTrackerSource source = new();
    private readonly ArSession session;
    /// <summary>
    /// Keeps the order of the callbacks over the whole test; loading the screen again does not
    /// clear it.
    /// </summary>
    private readonly List<string> events = [];
    private ImageTarget target = null!;
    private SceneObject canvas = null!;
    private SceneCamera sceneCamera = null!;

    public ArTrackingTests()
    {
        session = new ArSession(source);
        // The session joins the services before the scene is loaded, so it is already there when
        // the scene's components look for it.
        fixture.Services.With(session);
        LoadScreen();
    }

    /// <summary>
    /// Called by the constructor and again by a test that reloads the screen. Each call points
    /// target, canvas and sceneCamera at the new scene's objects.
    /// </summary>
    private void LoadScreen()
    {
        fixture.Load(scene =>
        {
            var camera = scene.Add(new SceneObject("ARCamera"));
            // Raised to y 2 so that a pose placed from the world's origin instead of the camera
            // gives a wrong position.
            camera.Transform.LocalPosition = new Vector3(0, 2, 0);
            sceneCamera = camera.AddComponent<SceneCamera>();
            camera.AddComponent<ArTracking>();
            var page = scene.Add(new SceneObject("Target_p12"));
            target = page.AddComponent<ImageTarget>();
            // This name, not the object's, is the one the source has to report.
            target.TargetName = "page12";
            target.Width = 2;
            target.OnTargetFound.Add(() => events.Add("found"));
            target.OnTargetLost.Add(() => events.Add("lost"));
            canvas = page.AddChild(new SceneObject("Canvas"));
        });
    }

    [Fact]
    public void Found_and_lost_fire_on_transitions_only_and_the_children_follow()
    {
        fixture.Tick();
        // Before the page has been seen its children are hidden, and no lost event is recorded for
        // that.
        Assert.False(canvas.ActiveSelf);
        source.Track("page12", TargetPose.Facing(3));
        fixture.Frames(3);
        Assert.True(canvas.ActiveSelf);
        source.Lose("page12");
        fixture.Frames(2);
        // Three tracked frames and two lost ones give one event each.
        Assert.Equal(["found", "lost"], events);
        Assert.False(canvas.ActiveSelf);
    }

    [Fact]
    public void A_tracked_page_is_placed_at_its_pose_from_the_camera_in_page_widths()
    {
        source.Track("page12", TargetPose.Facing(3));
        fixture.Tick();
        var placed = target.Owner.Transform;
        // The distance is in page widths: 3 widths of 2 units put the page 6 units along -Z from
        // the camera at (0, 2, 0).
        Assert.Equal(new Vector3(0, 2, -6), placed.Position, new Vector3Comparer());
        // The page's local -Y has to point along world +Z, back towards the camera.
        Assert.Equal(new Vector3(0, 0, 1), Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitY, placed.WorldMatrix)), new Vector3Comparer());
        // A canvas turned 90 degrees about X on the page must stand upright in the world.
        var canvasUp = Vector3.Transform(Vector3.UnitY, Quaternion.Normalize(placed.Rotation * Transform.FromEulerDegrees(new Vector3(90, 0, 0))));
        Assert.Equal(Vector3.UnitY, canvasUp, new Vector3Comparer());
    }

    [Fact]
    public void The_camera_switched_off_stops_the_source_loses_the_targets_and_clears_the_background()
    {
        source.Image = Picture.Solid(2, 2, Colour.White);
        source.Track("page12", TargetPose.Facing(3));
        fixture.Tick();
        Assert.Same(source.Image, session.Background);
        // The same picture object reaches both the session and the scene camera, not a copy.
        Assert.Same(source.Image, sceneCamera.Background);
        Assert.Equal(["page12"], source.TargetNames);
        session.Camera.Enabled = false;
        // These frames let the switch-off take effect before the polls are counted; the next three
        // must add none.
        fixture.Frames(3);
        var polls = source.Polls;
        fixture.Frames(3);
        Assert.Equal(polls, source.Polls);
        Assert.False(source.IsRunning);
        Assert.Null(session.Background);
        Assert.Null(sceneCamera.Background);
        // The source was never told to lose the page, so this loss comes from switching the camera
        // off alone. For the same reason one tick after switching on is enough to find the page
        // again.
        Assert.Equal(["found", "lost"], events);
        session.Camera.Enabled = true;
        fixture.Tick();
        Assert.True(source.IsRunning);
        Assert.Equal(["found", "lost", "found"], events);
    }

    [Fact]
    public void The_screen_starts_with_the_camera_on_and_started_callbacks_run_once_when_it_first_runs()
    {
        var started = 0;
        session.Controller.RegisterStartedCallback(() => started++);
        // Switched off first, so that the check after the reload shows that loading turns the
        // camera on.
        session.Camera.Enabled = false;
        LoadScreen();
        Assert.True(session.Camera.Enabled);
        // Loading alone does not start the camera; the callback needs a frame to run.
        Assert.Equal(0, started);
        fixture.Frames(2);
        Assert.True(session.Camera.Enabled);
        Assert.Equal(1, started);
        session.Camera.Enabled = false;
        fixture.Tick();
        session.Camera.Enabled = true;
        fixture.Tick();
        // Switching off and on again is not a first start, so the count stays at one.
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var calls = new List<string>();
        // The failing callback is registered ahead of the working one, so the working one runs
        // only if the fault is caught in between.
        session.Controller.RegisterPauseCallback(_ => throw new InvalidOperationException("The component is not in a scene."));
        session.Controller.RegisterPauseCallback(paused => calls.Add(paused ? "paused" : "resumed"));
        session.Controller.RegisterStartedCallback(() => throw new InvalidOperationException("no device"));
        session.Controller.RegisterStartedCallback(() => calls.Add("started"));
        fixture.Tick();
        session.SetPaused(true, fixture.Log);
        session.SetPaused(false, fixture.Log);
        Assert.Equal(["started", "paused", "resumed"], calls);
        // One error from starting and one from each of the two SetPaused calls.
        Assert.Equal(3, fixture.Log.Errors.Count);
        Assert.All(fixture.Log.Errors, e => Assert.StartsWith("The AR ", e));
        Assert.Contains("not in a scene", fixture.Log.Errors[^1]);
        // Without a log the faults are thrown together as one AggregateException, here with a
        // single entry because only one of the two callbacks fails.
        var unlogged = Assert.Throws<AggregateException>(() => session.SetPaused(true));
        Assert.Single(unlogged.InnerExceptions);
        // The last entry was "resumed" before this call, so the working callback ran even though
        // the call threw.
        Assert.Equal("paused", calls[^1]);
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Compares by distance, because rotations and matrix products leave small rounding errors in
    /// the vectors.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and a constant is a simple way to
        /// ensure that under a tolerance.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
