/*
 * Drives presses, drags and releases through whole frames and checks which control or handler
 * reacts. Each test loads a scene, ticks once, then feeds InputState values to f.Tick or uses
 * f.Click, and compares a list of events or a click count. Recorder, the component at the end,
 * notes the handler calls it receives in order, so the lists prove both what was called and what
 * was not. Positions are screen pixels with y pointing down, whereas UiScenes places controls in
 * canvas units with y pointing up.
 */
using System.Numerics;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public class UiPointerTests
{
    /// <summary>
    /// The middle of the 540x960 screen, where a control at position zero is centred.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void A_click_fires_the_button_only_for_press_and_release_inside_it()
    {
        using var f = new RuntimeFixture();
        var clicks = 0;
        f.Load(s => UiScenes.Button(UiScenes.ScreenCanvas(s), "Ok", new Vector2(200, 80), Vector2.Zero, () => clicks++));
        f.Tick();

        f.Click(Centre);
        Assert.Equal(1, clicks);

        // A held button is drawn darker: its green of 0.5 is multiplied by 0.78, giving 0.39. The
        // button's image is the one overlay command, which is why Assert.Single can pick it out.
        f.Tick(InputState.PressAt(Centre));
        var held = Assert.IsType<SpriteCommand>(Assert.Single(f.Runtime.DrawList.Overlay)).Tint;
        Assert.Equal(0.5f * 0.78f, held.G, 4);
        // The pointer leaves the button while held, so the release must neither click nor leave
        // the pressed tint behind.
        f.Tick(InputState.HoldAt(new Vector2(10, 10)));
        f.Tick(InputState.ReleaseAt(new Vector2(10, 10)));
        Assert.Equal(1, clicks);
        Assert.Equal(0.5f, Assert.IsType<SpriteCommand>(Assert.Single(f.Runtime.DrawList.Overlay)).Tint.G, 4);

        // The reverse case: a press that starts outside does not become a click by being released
        // over the button.
        f.Tick(InputState.PressAt(new Vector2(10, 10)));
        f.Tick(InputState.ReleaseAt(Centre));
        Assert.Equal(1, clicks);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void The_topmost_control_takes_the_press_and_blocking_images_hide_what_lies_beneath()
    {
        using var f = new RuntimeFixture();
        var hits = new List<string>();
        Image cover = null!;
        f.Load(s =>
        {
            var low = UiScenes.ScreenCanvas(s, "Low", sortOrder: 0);
            UiScenes.Button(low, "Under", new Vector2(300, 300), Vector2.Zero, () => hits.Add("under"));
            UiScenes.Button(low, "Over", new Vector2(100, 100), Vector2.Zero, () => hits.Add("over"));
            // A canvas later in the scene but with a lower order is beneath.
            var lower = UiScenes.ScreenCanvas(s, "Lower", sortOrder: -1);
            UiScenes.Button(lower, "Hidden", new Vector2(540, 960), Vector2.Zero, () => hits.Add("hidden"));
            var top = UiScenes.ScreenCanvas(s, "Top", sortOrder: 5);
            // The glass has an image but no handler. It covers x from -125 to -75 of the centre,
            // which lies over "Under" but beside "Over".
            var glass = UiScenes.Rect(top, "Glass", new Vector2(50, 50), new Vector2(-100, 0));
            cover = (Image)glass.AddComponent(new Image());
        });
        f.Tick();

        // Five clicks give four hits. The centre meets "Over"; 120 to the right is past its half
        // width of 50 but within the 150 of "Under"; the first click at -100 is swallowed by the
        // glass.
        f.Click(Centre);
        f.Click(Centre + new Vector2(120, 0));
        f.Click(Centre + new Vector2(-100, 0));
        // Once the image is no raycast target, the same point reaches "Under" through it.
        cover.RaycastTarget = false;
        f.Click(Centre + new Vector2(-100, 0));
        // The screen's corner lies outside everything but the full-screen button on the lowest
        // canvas.
        f.Click(new Vector2(5, 5));

        Assert.Equal(["over", "under", "under", "hidden"], hits);
    }

    [Fact]
    public void Of_canvases_with_the_same_order_the_later_in_the_scene_is_on_top()
    {
        using var f = new RuntimeFixture();
        var hits = new List<string>();
        f.Load(s =>
        {
            // The three canvases of order 2 compete, and the last of them added wins. The lower
            // orders are mixed in between and after them, so a plain "last added" rule would pick
            // "last below" and fail.
            foreach (var (name, order) in new[] { ("first", 2), ("second", 2), ("beneath", 1), ("third", 2), ("last below", 0) })
                UiScenes.Button(UiScenes.ScreenCanvas(s, name, sortOrder: order), name, new Vector2(200, 200), Vector2.Zero, () => hits.Add(name));
        });
        f.Tick();

        f.Click(Centre);

        Assert.Equal(["third"], hits);
    }

    [Fact]
    public void A_press_outside_every_control_does_nothing()
    {
        using var f = new RuntimeFixture();
        var recorder = new Recorder();
        f.Load(s =>
        {
            var canvas = UiScenes.ScreenCanvas(s);
            // A text lies right under the pointer, yet the press must reach no handler. The
            // recorder sits well away, at 200 right and 400 up, to show that it is not called by
            // mistake.
            var decoration = UiScenes.Rect(canvas, "Label", new Vector2(300, 100), Vector2.Zero);
            decoration.AddComponent(new Text { Value = "Zażółć" });
            UiScenes.Rect(canvas, "Elsewhere", new Vector2(40, 40), new Vector2(200, 400)).AddComponent(recorder);
        });
        f.Tick();

        f.Tick(InputState.PressAt(Centre));
        f.Tick(InputState.HoldAt(Centre + new Vector2(30, 0)));
        f.Tick(InputState.ReleaseAt(Centre + new Vector2(30, 0)));

        Assert.Empty(recorder.Events);
        Assert.Empty(f.Log.Lines);
    }

    [Fact]
    public void A_slider_jumps_on_the_track_follows_a_drag_of_its_handle_and_reports_down_and_up()
    {
        using var f = new RuntimeFixture();
        var events = new List<string>();
        Slider slider = null!;
        f.Load(s =>
        {
            slider = UiScenes.Slider(UiScenes.ScreenCanvas(s));
            slider.OnPointerDown.Add(() => events.Add("down"));
            slider.OnPointerUp.Add(() => events.Add($"up {slider.Value}"));
            slider.OnValueChanged.Add(() => events.Add($"value {slider.Value}"));
        });
        f.Tick();

        // A tap on the handle keeps the value.
        f.Click(Centre + new Vector2(5, 0));
        // A drag of the handle moves the value by the pointer's travel: 100 units of 400 are a quarter of the range of 2.
        f.Tick(InputState.PressAt(Centre + new Vector2(5, 0)));
        f.Tick(InputState.HoldAt(Centre + new Vector2(105, 0)));
        // The pointer runs far past the end of the track, and the value stops at the maximum of 1.
        f.Tick(InputState.HoldAt(Centre + new Vector2(1000, 0)));
        f.Tick(InputState.ReleaseAt(Centre + new Vector2(1000, 0)));
        // A press on the track away from the handle jumps there.
        f.Click(Centre + new Vector2(-100, 0));

        // The first tap is 5 units off the handle's centre and reports no change, since only
        // travel counts on the handle. The last press finds the handle at the right end, so -100
        // is bare track: (-100 + 200) / 400 * 2 - 1 = -0.5.
        Assert.Equal(["down", "up 0", "down", "value 0.5", "value 1", "up 1", "down", "value -0.5", "up -0.5"], events);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_takes_no_drag()
    {
        using var f = new RuntimeFixture();
        Slider slider = null!;
        f.Load(s => slider = UiScenes.Slider(UiScenes.ScreenCanvas(s)));
        slider.Interactable = false;
        f.Tick();
        // The same press on a slider that is interactable would set -0.5.
        f.Click(Centre + new Vector2(-100, 0));
        Assert.Equal(0, slider.Value);
    }

    [Fact]
    public void Handlers_on_screen_receive_the_position_and_the_canvas_as_the_camera_of_the_press()
    {
        using var f = new RuntimeFixture();
        var recorder = new Recorder();
        SceneObject bar = null!;
        f.Load(s =>
        {
            bar = UiScenes.Rect(UiScenes.ScreenCanvas(s), "Progress", new Vector2(400, 30), Vector2.Zero);
            // The knob carries the image and the bar the handlers, so the press has to pass from
            // the child hit to its parent.
            var child = UiScenes.Rect(bar, "Knob", new Vector2(20, 20), Vector2.Zero);
            child.AddComponent(new Image());
            bar.AddComponent(recorder);
        });
        f.Tick();

        f.Tick(InputState.PressAt(Centre));
        f.Tick(InputState.HoldAt(Centre + new Vector2(50, 0)));
        f.Tick(InputState.HoldAt(Centre + new Vector2(50, 0)));
        f.Tick(InputState.ReleaseAt(Centre + new Vector2(60, 0)));

        // A repeated hold at the same place adds no second drag, and neither does the release,
        // although it is 10 pixels further on.
        Assert.Equal(["press", "down 270,480", "drag 320,480"], recorder.Events);
        Assert.Same(bar.Parent!.GetComponent<Canvas>(), recorder.LastCamera);
        Assert.True(bar.GetComponent<UiRect>()!.TryScreenPointToLocal(new Vector2(70, 480), recorder.LastCamera, out var local));
        Assert.Equal(-200, local.X, 3);
    }

    [Fact]
    public void Hit_boxes_and_world_canvases_are_pressed_through_the_camera_ray_the_nearest_first()
    {
        using var f = new RuntimeFixture();
        var near = new Recorder();
        var far = new Recorder();
        var clicks = 0;
        SceneCamera camera = null!;
        f.Load(s =>
        {
            camera = UiScenes.Camera(s, new Vector3(0, 0, 5), Vector3.Zero);
            var front = s.Add(new SceneObject("Front"));
            front.Transform.LocalPosition = new Vector3(0, 0, 1);
            front.AddComponent(new HitBox { Size = new Vector3(0.2f, 0.2f, 0.2f) });
            front.AddComponent(near);
            var back = s.Add(new SceneObject("Back"));
            back.AddComponent(new HitBox { Size = new Vector3(2, 2, 0.2f) });
            back.AddComponent(far);
            var board = new SceneObject("Board");
            board.Transform.LocalPosition = new Vector3(0, -2, 0);
            // At a scale of 0.01 the 100x40 board measures 1 by 0.4 in the world.
            board.Transform.LocalScale = new Vector3(0.01f);
            board.AddComponent(new Canvas { WorldSpace = true });
            board.AddComponent(new UiRect { Size = new Vector2(100, 40) });
            s.Add(board);
            var button = UiScenes.Button(board, "Open", new Vector2(100, 40), Vector2.Zero, () => clicks++);
            button.Owner.GetComponent<UiRect>()!.Stretch = true;
            button.Owner.GetComponent<UiRect>()!.Size = Vector2.Zero;
        });
        f.Tick();
        // The view is read after a tick, because the draw list is what carries the camera of the
        // drawn frame.
        var view = f.Runtime.DrawList.Camera!;

        // The ray runs from z = 5 towards the origin and enters the small front box at z = 1.1,
        // before the large one at z = 0.1.
        f.Click(Centre);
        // On the way to (0.5, 0.5, 0) the ray passes z = 1 at 0.4 from the axis, outside the front
        // box's half size of 0.1, and so reaches the back box.
        Assert.True(view.TryWorldToScreen(new Vector3(0.5f, 0.5f, 0), out var offCentre));
        f.Click(offCentre);
        // This point is 30 canvas units right of the board's centre and below the back box, which
        // ends at y = -1.
        Assert.True(view.TryWorldToScreen(new Vector3(0.3f, -2, 0), out var onBoard));
        f.Click(onBoard);

        Assert.Equal(["press", "down 270,480"], near.Events);
        Assert.Same(camera, near.LastCamera);
        Assert.Equal(["press", $"down {offCentre.X:0},{offCentre.Y:0}"], far.Events);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_failing_handler_is_reported_and_the_press_goes_on()
    {
        using var f = new RuntimeFixture();
        var clicks = 0;
        f.Load(s =>
        {
            var button = UiScenes.Button(UiScenes.ScreenCanvas(s), "Ok", new Vector2(200, 80), Vector2.Zero, () => clicks++);
            // The failing handler shares the button's object, so its exception occurs within the
            // same press that must still end in a click.
            button.Owner.AddComponent(new Recorder { Fail = true });
        });
        f.Tick();
        f.Click(Centre);
        Assert.Equal(1, clicks);
        Assert.Contains(f.Log.Errors, e => e.Contains("Recorder on \"Canvas/Ok\""));
    }

    private sealed class Recorder : Component, IPressHandler, IPointerDownHandler, IDragHandler
    {
        public List<string> Events { get; } = [];

        public ICameraView? LastCamera { get; private set; }

        public bool Fail { get; init; }

        public void OnPress()
        {
            // Throwing comes before the entry is added, so a failed press leaves no "press" in the
            // list.
            if (Fail)
                throw new InvalidOperationException("broken handler");
            Events.Add("press");
        }

        public void OnPointerDown(PointerEvent pointer)
        {
            // Kept from the latest pointer down; a drag does not change it.
            LastCamera = pointer.Camera;
            Events.Add($"down {pointer.ScreenPosition.X:0},{pointer.ScreenPosition.Y:0}");
        }

        public void OnDrag(PointerEvent pointer) => Events.Add($"drag {pointer.ScreenPosition.X:0},{pointer.ScreenPosition.Y:0}");
    }
}
