namespace PageLife.Engine;

/// <summary>An object template read from a template file; each <see cref="Create"/> builds a fresh copy with its references inside it.</summary>
public sealed class AuthoredTemplate : ObjectTemplate
{
    private readonly ObjectPlan plan;

    internal AuthoredTemplate(ObjectPlan plan)
    {
        this.plan = plan;
        Name = plan.Nodes[plan.Roots[0]].Name;
        // A template is read well before its first copy is made (with its scene, or as its bundle arrives), and that copy
        // is made in a frame: its code is compiled meanwhile, on a worker.
        Primed = Task.Run(plan.Prime);
    }

    /// <summary>Ends once the code that building calls has been compiled ahead.</summary>
    internal Task Primed { get; }

    /// <inheritdoc />
    public override string Name { get; }

    /// <summary>The file the template was read from, as it was named to the reader.</summary>
    public string FileName => plan.FileName;

    /// <inheritdoc />
    public override SceneObject Create() => plan.Build()[0];
}
