namespace PageLife.Engine;

/// <summary>
/// One animated property of one object below the <see cref="Animator"/> on the same object, keyframed for a state.
/// Keys are written as plain lists: <see cref="Times"/> in seconds, ascending, and <see cref="Values"/> with three numbers a
/// key for position, rotation (Euler degrees) and scale, or one a key for the active flag (at least 0.5 is active).
/// </summary>
[ContentComponent]
public sealed class AnimationTrack : Component
{
    /// <summary>The name of the state this track belongs to.</summary>
    public string State { get; set; } = "";

    /// <summary>The animated object's path of child names below the animator's object; empty for that object itself.</summary>
    public string Path { get; set; } = "";

    /// <summary>"position", "rotation", "scale" or "active".</summary>
    public string Property { get; set; } = "";

    /// <summary>The key times in seconds, ascending.</summary>
    public float[] Times { get; set; } = [];

    /// <summary>The key values, three a key (x, y, z) or one a key for "active".</summary>
    public float[] Values { get; set; } = [];
}
