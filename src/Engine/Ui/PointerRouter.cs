using System.Numerics;

namespace PageLife.Engine;

/// <summary>
/// Routes the frame's pointer input to the topmost control or hit area under it: screen canvases first (highest sort
/// order, then the last drawn), then world canvases and hit boxes by distance along the camera's ray. The press goes to
/// the first object, from the hit one up its parents, that takes presses; a press on nothing that does is dropped.
/// </summary>
internal sealed class PointerRouter
{
    // The press being held, and the scene it began in: a scene replaced under a held pointer takes the press with it.
    private Press? press;
    private Scene? pressScene;

    internal void Route(Scene scene, InputState input)
    {
        if (pressScene != scene)
            press = null;
        if (input.PointerPressed)
        {
            press?.Release(scene, input.PointerPosition);
            press = Begin(scene, input.PointerPosition);
            pressScene = scene;
        }
        else if (press is not null && input.PointerHeld && input.PointerPosition != press.Last)
        {
            press.Drag(scene, input.PointerPosition);
        }
        if (press is not null && (input.PointerReleased || !input.PointerHeld))
        {
            press.Release(scene, input.PointerPosition);
            press = null;
        }
    }

    /// <summary>The object that takes a press at a screen position, and the camera it was seen through; null when none.</summary>
    internal static (SceneObject? Receiver, ICameraView? Camera) ReceiverAt(Scene scene, Vector2 position)
    {
        var (hit, camera) = TopmostHit(scene, position);
        for (var o = hit; o is not null; o = o.Parent)
            if (TakesPresses(o))
                return (o, camera);
        return (null, camera);
    }

    private static Press? Begin(Scene scene, Vector2 position)
    {
        var (receiver, camera) = ReceiverAt(scene, position);
        if (receiver is null)
            return null;
        var press = new Press(receiver, camera, position);
        var pointer = new PointerEvent(position, camera);
        foreach (var c in receiver.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled)
                continue;
            if (c is IPressHandler pressHandler)
                scene.Runtime.Call(c, pressHandler.OnPress);
            if (c is IPointerDownHandler down)
                scene.Runtime.Call(c, () => down.OnPointerDown(pointer));
        }
        if (receiver.GetComponent<Slider>() is { Interactable: true } slider && slider.IsActiveAndEnabled)
            press.BeginSlide(slider, pointer);
        if (receiver.GetComponent<Button>() is { Interactable: true } button && button.IsActiveAndEnabled)
        {
            press.Button = button;
            button.IsPressed = true;
        }
        return press;
    }

    // The screen canvases, the highest sort order first and of equal ones the later in the scene first. A few canvases,
    // sorted by insertion: the first press of a process then compiles no sorting code over tuples in its frame.
    private static List<Canvas> TopmostFirst(List<Canvas> canvases)
    {
        var sorted = new List<Canvas>(canvases.Count);
        foreach (var canvas in canvases)
        {
            if (canvas.WorldSpace)
                continue;
            var at = 0;
            while (at < sorted.Count && sorted[at].SortOrder > canvas.SortOrder)
                at++;
            sorted.Insert(at, canvas);
        }
        return sorted;
    }

    private static (SceneObject? Hit, ICameraView? Camera) TopmostHit(Scene scene, Vector2 position)
    {
        var screen = scene.Runtime.Services.Screen;
        var canvases = UiLayout.RootCanvases(scene);
        foreach (var canvas in TopmostFirst(canvases))
        {
            if (!canvas.TryScreenPointToRay(position, out var origin, out var direction))
                continue;
            var nodes = UiLayout.Layout(canvas, screen.Width, screen.Height);
            for (var i = nodes.Count - 1; i >= 0; i--)
                if (IsHitArea(nodes[i].Object) && nodes[i].TryIntersect(origin, direction, out var local, out _) && nodes[i].Contains(local))
                    return (nodes[i].Object, canvas);
        }
        if (SceneCamera.Find(scene) is not { } camera || !camera.TryScreenPointToRay(position, out var eye, out var ray))
            return (null, null);
        var best = (Object: (SceneObject?)null, Distance: float.PositiveInfinity);
        foreach (var canvas in canvases.Where(c => c.WorldSpace))
        {
            var nodes = UiLayout.Layout(canvas, screen.Width, screen.Height);
            for (var i = nodes.Count - 1; i >= 0; i--)
                if (IsHitArea(nodes[i].Object) && nodes[i].TryIntersect(eye, ray, out var local, out var distance) && nodes[i].Contains(local))
                {
                    // Within one canvas the last drawn is on top even where float rounding puts it a hair behind.
                    if (distance < best.Distance)
                        best = (nodes[i].Object, distance);
                    break;
                }
        }
        foreach (var box in scene.ActiveComponents<HitBox>())
            if (box.TryHit(eye, ray, out var d) && d < best.Distance)
                best = (box.Owner, d);
        return (best.Object, camera);
    }

    private static bool IsHitArea(SceneObject o) =>
        o.GetComponent<Image>() is { Enabled: true, RaycastTarget: true } || TakesPresses(o);

    private static bool TakesPresses(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c.Enabled && !c.IsDestroyed && c is Button or Slider or IPressHandler or IPointerDownHandler or IDragHandler)
                return true;
        return false;
    }

    private sealed class Press(SceneObject receiver, ICameraView? camera, Vector2 position)
    {
        private Slider? slider;
        private float slideOffset;

        public Vector2 Last { get; private set; } = position;

        public Button? Button { get; set; }

        public void BeginSlide(Slider target, PointerEvent pointer)
        {
            slider = target;
            target.OnPointerDown.Invoke(target.Runtime.Services.Log);
            if (!TryFraction(target, pointer.ScreenPosition, out var fraction))
                return;
            var onHandle = target.Handle is { } handle && handle.GetComponent<UiRect>() is not null
                && UiLayout.TryPlace(handle, out var placement)
                && UiLayout.TryScreenPointToLocal(handle, pointer.ScreenPosition, camera, out var local, out _)
                && placement.Contains(local);
            // A press on the handle keeps the value and drags the handle by the pointer's travel.
            if (onHandle)
                slideOffset = target.NormalizedValue - fraction;
            else
                target.Value = target.ValueAt(fraction);
        }

        public void Drag(Scene scene, Vector2 position)
        {
            Last = position;
            if (!SceneObject.Exists(receiver) || !receiver.ActiveInHierarchy)
                return;
            var pointer = new PointerEvent(position, camera);
            foreach (var c in receiver.Components.ToArray())
                if (c is IDragHandler drag && c.IsActiveAndEnabled)
                    scene.Runtime.Call(c, () => drag.OnDrag(pointer));
            if (slider is { IsActiveAndEnabled: true } s && TryFraction(s, position, out var fraction))
                s.Value = s.ValueAt(fraction + slideOffset);
        }

        public void Release(Scene scene, Vector2 position)
        {
            if (slider is { IsDestroyed: false } s)
                s.OnPointerUp.Invoke(scene.Runtime.Services.Log);
            if (Button is { } pressed)
                pressed.IsPressed = false;
            if (Button is { IsActiveAndEnabled: true, Interactable: true } button && ReceiverAt(scene, position).Receiver == button.Owner)
                button.OnClick.Invoke(scene.Runtime.Services.Log);
            slider = null;
            Button = null;
        }

        private bool TryFraction(Slider target, Vector2 position, out float fraction)
        {
            fraction = 0;
            if (!UiLayout.TryPlace(target.Owner, out var placement) ||
                !UiLayout.TryScreenPointToLocal(target.Owner, position, camera, out var local, out _))
                return false;
            fraction = placement.Rect.Width <= 0 ? 0 : (local.X - placement.Rect.X) / placement.Rect.Width;
            return true;
        }
    }
}
