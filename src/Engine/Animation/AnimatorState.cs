namespace PageLife.Engine;

/// <summary>A named state of the <see cref="Animator"/> on the same object: a clip made of that object's tracks of the state.</summary>
[ContentComponent]
public sealed class AnimatorState : Component
{
    /// <summary>The state's name, as <see cref="Animator.Play"/> takes it.</summary>
    public string StateName { get; set; } = "";

    /// <summary>The clip's length in seconds; 0 takes the last key time of the state's tracks.</summary>
    public float Length { get; set; }

    /// <summary>Whether the clip starts again when it runs off either end.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>The playback speed; multiplied by the speed parameter when one is named.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that scales the speed: 0 halts the state in place, a negative value runs it backwards.</summary>
    public string SpeedParameter { get; set; } = "";
}
