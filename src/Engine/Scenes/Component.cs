namespace PageLife.Engine;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls the hooks in this order:
/// <list type="number">
/// <item><see cref="OnEnable"/> and then <see cref="OnStart"/>, once, at the start of the first frame in which the
/// object is active in the scene: after everything that the code which created or instantiated it did in that step;</item>
/// <item><see cref="OnFixedUpdate"/> 0..n times and then <see cref="OnUpdate"/> once per frame while active and enabled;</item>
/// <item><see cref="OnDisable"/> when the object stops being active or the component is disabled, and <see cref="OnEnable"/>
/// again when it comes back (from then on, immediately);</item>
/// <item><see cref="OnDisable"/> (when enabled) and <see cref="OnDestroy"/> when the object is destroyed, at the end of the frame.</item>
/// </list>
/// Objects and components added during a hook join from the next frame's start; destruction is carried out at the end of
/// the frame, so iteration is never disturbed. Resumable tasks stop when the object is destroyed or made inactive (a
/// task begun in the disable or destroy hook of a destruction stops too), and the web requests a task began and has not
/// seen finish are cancelled with it.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object the component sits on.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>Whether the component's hooks run; the object must be active as well.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            Owner?.Scene?.OnEnabledChanged(this);
        }
    }

    /// <summary>True once the start hook has run.</summary>
    public bool IsStarted { get; internal set; }

    /// <summary>True once the component's object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the enable hook has run and the disable hook has not.</summary>
    internal bool IsLive { get; set; }

    /// <summary>Whether the component's object is in a scene, active, and the component enabled.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Owner is { Scene: not null, ActiveInHierarchy: true };

    /// <summary>The scene the component lives in.</summary>
    public Scene Scene => Owner?.Scene ?? throw new InvalidOperationException($"The {GetType().Name} is not in a scene.");

    /// <summary>The runtime that runs the scene.</summary>
    public Runtime Runtime => Scene.Runtime;

    /// <summary>The platform services.</summary>
    public AppServices Services => Runtime.Services;

    /// <summary>The current frame's time.</summary>
    public FrameTime Time => Runtime.Time;

    /// <summary>The log.</summary>
    public ILog Log => Services.Log;

    /// <summary>Finds an active scene object by name.</summary>
    public SceneObject? FindObject(string name) => Scene.FindActive(name);

    /// <summary>Instantiates a template as a new root object of the scene.</summary>
    public SceneObject Instantiate(ObjectTemplate template) => Scene.Instantiate(template);

    /// <summary>Destroys an object at the end of this frame, or once a delay of game time has passed.</summary>
    public void Destroy(SceneObject? target, float delaySeconds = 0) => Scene.Destroy(target, delaySeconds);

    /// <summary>Begins a resumable task owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerable<Wait> steps) => Runtime.Routines.Start(this, steps);

    /// <summary>Stops every task this component owns.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Runs once, before the component's first frame.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Runs once per frame.</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Runs once per fixed step of 0.02 s.</summary>
    protected internal virtual void OnFixedUpdate() { }

    /// <summary>Runs when the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Runs when the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Runs when the component's object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }
}
