using System.Numerics;

namespace PageLife.Engine;

/// <summary>One object of a file. Its path is not kept: <see cref="ObjectPlan.PathOf"/> makes it from the parent chain when a message needs it.</summary>
internal sealed class NodePlan(string name, int parent)
{
    public string Name { get; } = name;

    public int Parent { get; } = parent;

    public string Tag { get; set; } = "";

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<int> Children { get; } = [];

    public List<ComponentPlan> Components { get; } = [];
}
