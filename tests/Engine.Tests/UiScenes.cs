/*
 * Builds the canvases, rectangles, buttons, sliders and cameras that the UI tests place in a
 * scene. Rect is the base: Button and Slider call it and add their components to the object it
 * attaches to the parent. ScreenCanvas and Camera add their own object to the scene, so callers
 * need not.
 */
using System.Numerics;

namespace PageLife.Engine.Tests;

/// <summary>Small UI trees built in code for the UI tests.</summary>
internal static class UiScenes
{
    public static SceneObject ScreenCanvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var canvas = new SceneObject(name);
        canvas.AddComponent(new Canvas { SortOrder = sortOrder });
        return scene.Add(canvas);
    }

    public static SceneObject Rect(SceneObject parent, string name, Vector2 size, Vector2 position, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(position, 0);
        // Anchor and pivot both default to the middle, so a position of zero centres the rectangle
        // in its parent.
        o.AddComponent(new UiRect { Size = size, Anchor = anchor ?? new Vector2(0.5f, 0.5f), Pivot = pivot ?? new Vector2(0.5f, 0.5f) });
        return parent.AddChild(o);
    }

    public static Button Button(SceneObject parent, string name, Vector2 size, Vector2 position, Action onClick)
    {
        var o = Rect(parent, name, size, position);
        o.AddComponent(new Image { Colour = new Colour(0.2f, 0.5f, 0.2f) });
        var button = o.AddComponent<Button>();
        button.OnClick.Add(onClick, $"{name}.click");
        return button;
    }

    /// <summary>A 400x40 slider from -1 to 1 centred on the screen, with a 40x40 handle and a fill.</summary>
    public static Slider Slider(SceneObject parent, float value = 0)
    {
        var bar = Rect(parent, "Slider", new Vector2(400, 40), Vector2.Zero);
        bar.AddComponent(new Image());
        var fill = Rect(bar, "Fill", Vector2.Zero, Vector2.Zero);
        // The fill is no raycast target, so a press on it lands on the track beneath.
        fill.AddComponent(new Image { RaycastTarget = false });
        // The handle is added after the fill, which puts it on top, since later siblings lie above
        // earlier ones.
        var handle = Rect(bar, "Handle", new Vector2(40, 40), Vector2.Zero);
        handle.AddComponent(new Image());
        var slider = new Slider { MinValue = -1, MaxValue = 1, Handle = handle, Fill = fill };
        // The range is set before the value, and setting it without notice keeps the starting
        // value out of the events a test records.
        slider.SetValueWithoutNotify(value);
        bar.AddComponent(slider);
        return slider;
    }

    public static SceneCamera Camera(Scene scene, Vector3 position, Vector3 eulerDegrees, float fieldOfView = 60)
    {
        var o = new SceneObject("Camera");
        o.Transform.LocalPosition = position;
        // With zero angles the camera looks along negative z, so one at z = 5 sees the origin.
        o.Transform.LocalEulerAngles = eulerDegrees;
        var camera = o.AddComponent(new SceneCamera { FieldOfView = fieldOfView });
        scene.Add(o);
        return (SceneCamera)camera;
    }
}
