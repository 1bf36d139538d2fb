namespace PageLife.Engine;

/// <summary>A scene read from a scene file, its pictures decoded, ready to be built into a scene on the main thread.</summary>
public sealed class AuthoredScene : IPreparedScene
{
    private readonly ObjectPlan plan;

    internal AuthoredScene(string name, ObjectPlan plan)
    {
        Name = name;
        this.plan = plan;
    }

    /// <summary>The name the file gives the scene.</summary>
    public string Name { get; }

    /// <summary>The file the scene was read from, as it was named to the reader.</summary>
    public string FileName => plan.FileName;

    /// <summary>Writes a setting over every component of its type in the file; throws when the type has no such field.</summary>
    internal void Apply(SceneSetting setting)
    {
        for (var i = 0; i < plan.Nodes.Count; i++)
            foreach (var component in plan.Nodes[i].Components)
            {
                if (component.Type.Name != setting.Component)
                    continue;
                var label = $"{setting.Component}.{setting.Field}";
                var member = component.Type.FindMember(setting.Field) is { IsEventList: false } found ? found
                    : throw new AuthoringException(FileName, plan.PathOf(i), label, "the run sets a field the component does not have");
                component.Settings.RemoveAll(s => s.Member == member);
                component.Settings.Add(new SettingPlan(member, ValueRecipe.Constant(ValueOf(setting, member.ValueType)), label));
            }
    }

    private static object ValueOf(SceneSetting setting, Type type) =>
        type.IsInstanceOfType(setting.Value) ? setting.Value : Convert.ChangeType(setting.Value, type, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Builds every object of the file and only then adds the roots, so a fault leaves the scene untouched.</summary>
    public void Populate(Scene scene)
    {
        foreach (var root in plan.Build())
            scene.Add(root);
    }

    /// <summary>Builds the file's root objects, detached, for a caller that places them itself.</summary>
    public IReadOnlyList<SceneObject> BuildRoots() => plan.Build();
}
