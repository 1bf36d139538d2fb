namespace PageLife.Engine;

/// <summary>One component of an object, with its settings in the order the file gives them.</summary>
internal sealed class ComponentPlan(ComponentType type)
{
    public ComponentType Type { get; } = type;

    public List<SettingPlan> Settings { get; } = [];
}
