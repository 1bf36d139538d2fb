/*
 * Exercises the components that switch the AR camera and info modal, request autofocus and show
 * the scan hint. Most tests use the ContentFixture field, and xUnit creates the class anew for
 * each case, so no camera, log or scene state passes between them. A test adds components, ticks
 * the runtime so they come alive, acts through a component, the session or the scripted tracker
 * source, and reads the resulting state. Where an effect arrives through the frame loop, a further
 * tick has to come before the assertion.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

public sealed class ArComponentTests : IDisposable
{
    private readonly ContentFixture f = new();

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void On_and_off_set_camera_and_info_modal_whatever_they_were(bool cameraBefore, bool on)
    {
        // Camera and modal start opposite to each other, so a command that left either one alone,
        // or flipped it, would fail in at least one of the four cases. With cameraBefore true and
        // on true, for example, the modal has to change from false to true while the camera stays
        // on.
        f.Session.Camera.Enabled = cameraBefore;
        f.InfoModal.SetActive(!cameraBefore);
        if (on)
            f.Switch.Vuforia_on();
        else
            f.Switch.Vuforia_off();
        Assert.Equal((on, on), (f.Session.Camera.Enabled, f.InfoModal.ActiveSelf));
    }

    [Fact]
    public void Toggle_flips_the_camera_and_leaves_the_info_modal()
    {
        f.Switch.Vuforia_on();
        f.Switch.Vuforia_toggle();
        // The tuple is (camera, modal). The modal stays true through both toggles, which sets
        // toggling apart from Vuforia_off, since that hides the modal as well.
        Assert.Equal((false, true), (f.Session.Camera.Enabled, f.InfoModal.ActiveSelf));
        f.Switch.Vuforia_toggle();
        Assert.Equal((true, true), (f.Session.Camera.Enabled, f.InfoModal.ActiveSelf));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_enable_hook_switches_the_camera_off_only_when_set_to(bool onSetActive, bool cameraAfter)
    {
        var panel = f.Scene.Add(new SceneObject("Panel"));
        var other = panel.AddComponent<Vuforia_OnOff>();
        ContentFixture.Set(other, "on_set_active", onSetActive);
        f.Runtime.Tick();
        // The camera goes on only after the first tick, because an instance with on_set_active set
        // may already switch it off while loading. What is measured is then the effect of
        // deactivating and reactivating the panel alone.
        f.Switch.Vuforia_on();
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(cameraAfter, f.Session.Camera.Enabled);
    }

    [Fact]
    public void Autofocus_asks_for_continuous_focus_when_tracking_starts_and_on_each_resume()
    {
        f.Holder.AddComponent<Vuforia_autofocus>();
        f.Scene.Add(new SceneObject("ARCamera")).AddComponent<ArTracking>();
        f.Runtime.Tick();
        Assert.Equal((FocusMode.ContinuousAuto, 1), (f.Session.Device.FocusMode, f.Session.Device.FocusRequests));
        // Pausing must add no request, so the count is still 1 here. The two calls with false
        // below add one each, though no pause lies between them: 1 + 2 = 3.
        f.Session.SetPaused(true);
        Assert.Equal(1, f.Session.Device.FocusRequests);
        f.Session.SetPaused(false);
        f.Session.SetPaused(false);
        Assert.Equal(3, f.Session.Device.FocusRequests);
    }

    [Fact]
    public void Autofocus_left_behind_by_a_scene_that_is_gone_does_nothing_when_the_app_resumes()
    {
        f.Holder.AddComponent<Vuforia_autofocus>();
        f.Runtime.Tick();
        // Loading another scene removes the one that held the autofocus component, while the
        // session lives on and still announces resumes. The count is taken after this load, so
        // only requests made by a leftover listener could change it.
        f.Runtime.Load(scene => scene.Add(new SceneObject("Menu")));
        f.Runtime.Tick();
        var requests = f.Session.Device.FocusRequests;
        f.Session.SetPaused(true, f.Log);
        f.Session.SetPaused(false, f.Log);
        f.Session.SetPaused(false);
        Assert.Equal(requests, f.Session.Device.FocusRequests);
        Assert.Empty(f.Log.Lines);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_AR_screen_begins_with_the_camera_on_whatever_the_screen_before_left_and_an_instance_set_to_switches_it_off_as_it_loads(
        bool onSetActive, bool cameraAfter)
    {
        // Stands for the state the previous screen left. ArTracking has to turn the camera on
        // again as the new scene loads, and a Vuforia_OnOff with on_set_active set then has the
        // last word, so the case (true, false) ends with the camera off.
        f.Switch.Vuforia_off();
        f.Runtime.Load(scene =>
        {
            scene.Add(new SceneObject("ARCamera")).AddComponent<ArTracking>();
            var other = scene.Add(new SceneObject("Panel")).AddComponent<Vuforia_OnOff>();
            ContentFixture.Set(other, "on_set_active", onSetActive);
        });
        f.Runtime.Frames(2);
        Assert.Equal(cameraAfter, f.Session.Camera.Enabled);
    }

    [Fact]
    public void A_refused_focus_mode_is_not_retried()
    {
        // This device refuses every focus mode. Refused requests are counted too, so the expected
        // count is 1 while the mode stays Normal.
        var device = new CameraDevice(_ => false);
        var session = new ArSession(new ScriptedTrackerSource(), device);
        using var runtime = new RuntimeFixture();
        runtime.Services.With(session);
        runtime.Load(scene => scene.Add(new SceneObject("AR")).AddComponent<Vuforia_autofocus>());
        runtime.Tick();
        // No ArTracking is in this scene, so the start of tracking is raised by hand. The three
        // frames after it give a retry time to show up in the count.
        session.Controller.RaiseStarted();
        runtime.Frames(3);
        Assert.Equal((1, FocusMode.Normal), (device.FocusRequests, device.FocusMode));
    }

    [Fact]
    public void The_scan_hint_follows_the_last_target_event()
    {
        var hint = f.Scene.Add(new SceneObject("ScanHint"));
        var events = f.MainCanvas.AddComponent<Vuforia_targetFoundLost>();
        ContentFixture.Set(events, "targetCanvas", hint);
        // Hidden first, so that the first targetLost has a visible effect. The repeated
        // targetFound below shows that the handlers set the state and do not toggle it.
        hint.SetActive(false);
        events.targetLost();
        Assert.True(hint.ActiveSelf);
        events.targetFound();
        events.targetFound();
        Assert.False(hint.ActiveSelf);
        events.targetLost();
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void A_tracked_page_raises_found_and_lost_into_the_scan_hint_through_its_bindings()
    {
        var hint = f.Scene.Add(new SceneObject("ScanHint"));
        var events = f.MainCanvas.AddComponent<Vuforia_targetFoundLost>();
        ContentFixture.Set(events, "targetCanvas", hint);
        f.Scene.Add(new SceneObject("ARCamera")).AddComponent<ArTracking>();
        var target = f.Scene.Add(new SceneObject("Target_p12")).AddComponent<ImageTarget>();
        target.TargetName = "page12";
        target.OnTargetFound.Add(events.targetFound);
        target.OnTargetLost.Add(events.targetLost);
        f.Runtime.Tick();
        f.Source.Track("page12", TargetPose.Facing(2));
        f.Runtime.Tick();
        Assert.False(hint.ActiveSelf);
        // The source is never told to drop page12: switching the camera off is enough for the
        // target to raise its lost event on the next tick.
        f.Switch.Vuforia_off();
        f.Runtime.Tick();
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void The_content_trigger_starts_the_page_load_and_switches_the_camera_off_even_for_an_unknown_page()
    {
        f.Catalogue();
        var trigger = f.Scene.Add(new SceneObject("Canvas")).AddComponent<targetCanvasController>();
        f.Runtime.Tick();
        trigger.loadAssets(42);
        // Read before anything is awaited: the preloader, camera and modal change within the call
        // itself, before the catalogue can show that page 42 is unknown. The failure does not turn
        // the camera back on, as the last assertion checks.
        Assert.True(f.Preloader.ActiveSelf);
        Assert.False(f.Session.Camera.Enabled);
        Assert.False(f.InfoModal.ActiveSelf);
        f.Settle();
        Assert.Equal(["Page 42: no record in the catalogue carries page number 42."], f.Log.Errors);
        Assert.False(f.Session.Camera.Enabled);
    }

    public void Dispose() => f.Dispose();
}
