namespace PageLife.Engine;

/// <summary>
/// A checked object tree read from a file, ready to be built any number of times. Building uses only compiled
/// constructors and setters; every path, type and binding was resolved when the file was read.
/// </summary>
internal sealed class ObjectPlan(string fileName)
{
    public string FileName { get; } = fileName;

    public List<NodePlan> Nodes { get; } = [];

    public List<int> Roots { get; } = [];

    public List<PictureValue> Pictures { get; } = [];

    public List<BindingPlan> Bindings { get; } = [];

    /// <summary>The path of an object ("/Root/Child"), made from its parent chain; empty for no object (-1).</summary>
    public string PathOf(int node)
    {
        var steps = new List<string>();
        for (var i = node; i >= 0; i = Nodes[i].Parent)
            steps.Add(Nodes[i].Name);
        steps.Reverse();
        return steps.Count == 0 ? "" : "/" + string.Join('/', steps);
    }

    /// <summary>Decodes each picture the file names once, reporting each one done.</summary>
    public void ResolvePictures(IAssetResolver resolver, Action<int, int>? done = null, CancellationToken cancel = default)
    {
        var byName = Pictures.GroupBy(p => p.Name, StringComparer.Ordinal).ToArray();
        for (var i = 0; i < byName.Length; i++)
        {
            cancel.ThrowIfCancellationRequested();
            var first = byName[i].First();
            var picture = first.Load(resolver, FileName, PathOf(first.Node));
            foreach (var use in byName[i])
                use.Assign(picture);
            done?.Invoke(i + 1, byName.Length);
        }
    }

    /// <summary>
    /// Compiles ahead what building calls: each component's constructor, each setting's setter and each binding's
    /// call, so that the first build (in a frame) runs code that is ready. A part that cannot be compiled is left to
    /// fail where it is first used, as it would without this.
    /// </summary>
    public void Prime()
    {
        foreach (var node in Nodes)
            foreach (var component in node.Components)
            {
                Try(component.Type.Prime);
                foreach (var setting in component.Settings)
                    Try(setting.Member.Prime);
            }
        foreach (var binding in Bindings)
        {
            Try(binding.Events.Prime);
            Try(() => binding.Call(null!));
        }
    }

    private static void Try(Action prime)
    {
        try
        {
            prime();
        }
        catch (Exception)
        {
        }
    }

    /// <summary>Builds a fresh, detached copy of the trees and returns its roots.</summary>
    public SceneObject[] Build()
    {
        var objects = new SceneObject[Nodes.Count];
        var components = new Component[Nodes.Count][];
        for (var i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            var o = new SceneObject(node.Name) { Tag = node.Tag };
            o.Transform.LocalPosition = node.Position;
            o.Transform.LocalRotation = node.Rotation;
            o.Transform.LocalScale = node.Scale;
            if (node.Parent >= 0)
                objects[node.Parent].AddChild(o);
            objects[i] = o;
            var made = new Component[node.Components.Count];
            for (var c = 0; c < made.Length; c++)
                made[c] = o.AddComponent(node.Components[c].Type.Create());
            components[i] = made;
        }
        var state = new BuildState(objects, components);
        for (var i = 0; i < Nodes.Count; i++)
            for (var c = 0; c < Nodes[i].Components.Count; c++)
                foreach (var setting in Nodes[i].Components[c].Settings)
                {
                    try
                    {
                        setting.Member.Set(components[i][c], setting.Value.Make(state));
                    }
                    catch (Exception ex)
                    {
                        throw new AuthoringException(FileName, PathOf(i), setting.Label, $"setting the value failed: {ex.Message}", ex);
                    }
                }
        foreach (var b in Bindings)
        {
            var events = b.Events.GetEvents(components[b.Node][b.Component])
                ?? throw new AuthoringException(FileName, PathOf(b.Node), b.Label, "the event list is missing (null) on the component");
            var target = components[b.TargetNode][b.TargetComponent];
            var call = b.Call;
            events.Add(() => call(target), b.Description);
        }
        for (var i = 0; i < Nodes.Count; i++)
            if (!Nodes[i].Active)
                objects[i].SetActive(false);
        return Roots.Select(r => objects[r]).ToArray();
    }
}

/// <summary>A value for one member of a component.</summary>
internal sealed record SettingPlan(AuthoredMember Member, ValueRecipe Value, string Label);

/// <summary>An event binding resolved to the component and compiled call it reaches.</summary>
internal sealed record BindingPlan(int Node, int Component, AuthoredMember Events, string Label, int TargetNode, int TargetComponent, Action<Component> Call, string Description);
