/*
 * Serves as a target for settings and bindings: the fields take values by name, and the void
 * operations add their name and arguments to one list. A test reads that list to see what was
 * called, with what, and in which order.
 */
#pragma warning disable CS0649 // settings are filled from the file by name

using System.Numerics;

namespace PageLife.Engine.Tests;

/// <summary>A component with a field of every kind a file can set, and operations a binding can call.</summary>
public sealed class Probe : Component
{
    public int count;
    /// <summary>
    /// Nothing here assigns it, so a Speed other than zero shows that a private field was set by
    /// name.
    /// </summary>
    private float speed;
    public string label = "";
    public bool flag;
    public double ratio;
    public Vector2 size;
    public Vector3 offset;
    public Colour tint;
    public ScreenOrientation orientation;
    public SceneObject? target;
    public Slider? slider;
    public Probe? other;
    public ObjectTemplate? prefab;
    public Sprite? icon;
    public Picture? picture;
    public List<string> names = [];
    public int[] numbers = [];
    public List<SceneObject> items = [];
    public readonly List<string> calls = [];

    public float Speed => speed;

    public string Title { get; set; } = "";

    public EventList OnFire { get; } = new();

    public void Hit() => calls.Add("Hit");

    public void Add(int n) => calls.Add($"Add {n}");

    public void Scale(float f) => calls.Add($"Scale {f}");

    public void Say(string text) => calls.Add($"Say {text}");

    public void Toggle(bool on) => calls.Add($"Toggle {on}");

    public void Pair(int a, int b) => calls.Add($"Pair {a} {b}");

    /// <summary>
    /// Being an iterator, it logs nothing when called; "Later begins" comes with the first step,
    /// "Later ends" with the second.
    /// </summary>
    public IEnumerable<Wait> Later()
    {
        calls.Add("Later begins");
        yield return Wait.Seconds(0.5f);
        calls.Add("Later ends");
    }
}
