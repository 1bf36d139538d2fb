using System.Numerics;

namespace PageLife.Engine;

/// <summary>One object of a file.</summary>
internal sealed class NodePlan(string name, string path, int parent)
{
    public string Name { get; } = name;

    public string Path { get; } = path;

    public int Parent { get; } = parent;

    public string Tag { get; set; } = "";

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<int> Children { get; } = [];

    public List<ComponentPlan> Components { get; } = [];
}
