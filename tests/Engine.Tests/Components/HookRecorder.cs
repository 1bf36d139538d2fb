/*
 * Records the order in which the engine calls a component's hooks. Each override writes its line
 * through Write, and enable, start and update then run an optional action, so anything the action
 * journals follows the hook's own line.
 */
namespace PageLife.Engine.Tests;

/// <summary>Writes each hook it receives into a shared journal, as "name:Hook".</summary>
public sealed class HookRecorder : Component
{
    /// <summary>
    /// Starts as a private list; recorders share an order once a test assigns them the same one.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "";

    public Action<HookRecorder>? StartAction { get; set; }

    public Action<HookRecorder>? UpdateAction { get; set; }

    public Action<HookRecorder>? EnableAction { get; set; }

    protected internal override void OnEnable()
    {
        Write("Enable");
        EnableAction?.Invoke(this);
    }

    protected internal override void OnStart()
    {
        Write("Start");
        StartAction?.Invoke(this);
    }

    protected internal override void OnUpdate()
    {
        Write("Update");
        UpdateAction?.Invoke(this);
    }

    protected internal override void OnFixedUpdate() => Write("Fixed");

    protected internal override void OnDisable() => Write("Disable");

    protected internal override void OnDestroy() => Write("Destroy");

    private void Write(string hook) => Journal.Add($"{(Label.Length > 0 ? Label : Owner.Name)}:{hook}");
}
