using PageLife.Engine;

namespace PageLife.TestSupport;

/// <summary>A template built by code: each instance is what the factory makes, named after the template.</summary>
public sealed class CodeTemplate(string name, Func<SceneObject> factory) : ObjectTemplate
{
    /// <inheritdoc />
    public override string Name => name;

    /// <inheritdoc />
    public override SceneObject Create()
    {
        var root = factory();
        root.Name = name;
        return root;
    }
}
