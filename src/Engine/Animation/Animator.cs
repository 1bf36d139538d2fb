using System.Numerics;

namespace PageLife.Engine;

/// <summary>
/// An animation controller: named states (<see cref="AnimatorState"/>) playing clips of keyframed tracks
/// (<see cref="AnimationTrack"/>) on the same object, driven by float parameters. The clip is sampled once per frame.
/// </summary>
[ContentComponent]
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private Dictionary<string, Clip>? clips;
    private Clip? current;
    private bool declared;

    /// <summary>The state played when the animator starts; empty plays none until asked.</summary>
    public string DefaultState { get; set; } = "";

    /// <summary>The float parameters declared with the animator.</summary>
    public string[] FloatParameters { get; set; } = [];

    /// <summary>Starting values of <see cref="FloatParameters"/>, by position; missing ones start at 0.</summary>
    public float[] FloatValues { get; set; } = [];

    /// <summary>The name of the state being played; empty when none is.</summary>
    public string CurrentState => current?.Name ?? "";

    /// <summary>The current state's time in seconds, within its clip.</summary>
    public double StateTime { get; private set; }

    /// <summary>The current state's time as a fraction of its clip's length.</summary>
    public double NormalizedTime => current is { Length: > 0 } c ? StateTime / c.Length : 0;

    /// <summary>Plays a named state: one already current goes on from its present time, any other starts from its beginning.</summary>
    public void Play(string state)
    {
        if (!Clips().TryGetValue(state, out var clip))
        {
            Log.Error($"Animator on \"{Owner.Path}\" has no state \"{state}\".");
            return;
        }
        if (clip == current)
            return;
        current = clip;
        StateTime = 0;
        Sample();
    }

    /// <summary>Sets a float parameter, declaring it when it is new.</summary>
    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>A float parameter's value; 0 for one never set or declared.</summary>
    public float GetFloat(string name)
    {
        EnsureDeclared();
        return floats.GetValueOrDefault(name);
    }

    /// <summary>Whether a state of that name exists.</summary>
    public bool HasState(string state) => Clips().ContainsKey(state);

    /// <summary>The current state's effective speed: its speed times its speed parameter, if it has one.</summary>
    public float CurrentSpeed => current is null ? 0 : current.State.Speed *
        (current.State.SpeedParameter.Length > 0 ? GetFloat(current.State.SpeedParameter) : 1f);

    /// <inheritdoc />
    protected internal override void OnStart()
    {
        EnsureDeclared();
        if (DefaultState.Length > 0 && current is null)
            Play(DefaultState);
    }

    /// <inheritdoc />
    protected internal override void OnUpdate() => Advance(Time.DeltaTime);

    internal void Advance(float delta)
    {
        if (current is null)
            return;
        var length = current.Length;
        var time = StateTime + (double)delta * CurrentSpeed;
        if (length <= 0)
            time = 0;
        else if (current.State.Loop)
            time = ((time % length) + length) % length;
        else
            time = Math.Clamp(time, 0, length);
        StateTime = time;
        Sample();
    }

    private void Sample()
    {
        if (current is null)
            return;
        foreach (var track in current.Tracks)
            track.Apply(Owner, (float)StateTime);
    }

    private void EnsureDeclared()
    {
        if (declared)
            return;
        declared = true;
        for (var i = 0; i < FloatParameters.Length; i++)
            floats.TryAdd(FloatParameters[i], i < FloatValues.Length ? FloatValues[i] : 0f);
    }

    private Dictionary<string, Clip> Clips()
    {
        if (clips is not null)
            return clips;
        EnsureDeclared();
        var built = new Dictionary<string, Clip>(StringComparer.Ordinal);
        var tracks = Owner.Components.OfType<AnimationTrack>().ToList();
        foreach (var state in Owner.Components.OfType<AnimatorState>())
        {
            var own = tracks.Where(t => t.State == state.StateName).Select(t => new TrackPlayer(t, Owner.Path)).ToList();
            var length = state.Length > 0 ? state.Length : own.Select(t => t.LastTime).DefaultIfEmpty(0).Max();
            built[state.StateName] = new Clip(state.StateName, state, length, own);
        }
        return clips = built;
    }

    private sealed record Clip(string Name, AnimatorState State, float Length, List<TrackPlayer> Tracks);

    private sealed class TrackPlayer
    {
        private readonly AnimationTrack track;
        private readonly int width;
        private SceneObject? target;

        internal TrackPlayer(AnimationTrack track, string animatorPath)
        {
            this.track = track;
            width = track.Property == "active" ? 1 : 3;
            if (track.Property is not ("position" or "rotation" or "scale" or "active"))
                throw new InvalidOperationException($"The track of state \"{track.State}\" on \"{animatorPath}\" animates \"{track.Property}\"; it can animate position, rotation, scale or active.");
            if (track.Times.Length == 0 || track.Values.Length != track.Times.Length * width)
                throw new InvalidOperationException($"The track \"{track.Path}\" {track.Property} of state \"{track.State}\" on \"{animatorPath}\" has {track.Times.Length} key times and {track.Values.Length} values; it needs {width} values a key and at least one key.");
        }

        internal float LastTime => track.Times[^1];

        internal void Apply(SceneObject animator, float time)
        {
            if (!SceneObject.Exists(target))
                target = track.Path.Length == 0 ? animator : animator.FindDescendant(track.Path);
            if (target is null)
                return;
            var (k, f) = Locate(time);
            if (width == 1)
            {
                target.SetActive(track.Values[k] >= 0.5f);
                return;
            }
            var a = Key(k);
            var value = f > 0 ? Vector3.Lerp(a, Key(k + 1), f) : a;
            switch (track.Property)
            {
                case "position": target.Transform.LocalPosition = value; break;
                case "rotation": target.Transform.LocalEulerAngles = value; break;
                default: target.Transform.LocalScale = value; break;
            }
        }

        // The key at or before the time, and how far the time lies towards the next key.
        private (int Key, float Fraction) Locate(float time)
        {
            var times = track.Times;
            if (time <= times[0])
                return (0, 0);
            for (var i = 0; i < times.Length - 1; i++)
                if (time < times[i + 1])
                    return (i, width == 1 ? 0 : (time - times[i]) / (times[i + 1] - times[i]));
            return (times.Length - 1, 0);
        }

        private Vector3 Key(int k) => new(track.Values[3 * k], track.Values[3 * k + 1], track.Values[3 * k + 2]);
    }
}
