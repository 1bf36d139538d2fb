namespace PageLife.Engine.Tests;

/// <summary>A component no other test builds, so that its first copy is the first use of everything it is made with.</summary>
public sealed class FirstCopyProbe : Component
{
    public SceneObject? target;
    public float amount;
    public float firedWith = float.NaN;

    public string Label { get; set; } = "";

    public EventList OnFire { get; } = new();

    public void Fire(float value) => firedWith = value;
}
