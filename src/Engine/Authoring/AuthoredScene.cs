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

    /// <summary>Builds every object of the file and only then adds the roots, so a fault leaves the scene untouched.</summary>
    public void Populate(Scene scene)
    {
        foreach (var root in plan.Build())
            scene.Add(root);
    }

    /// <summary>Builds the file's root objects, detached, for a caller that places them itself.</summary>
    public IReadOnlyList<SceneObject> BuildRoots() => plan.Build();
}
