namespace PageLife.Engine;

/// <summary>A stored object tree that can be instantiated any number of times as a fresh copy.</summary>
public abstract class ObjectTemplate
{
    /// <summary>The template's name; instances carry it unless renamed.</summary>
    public abstract string Name { get; }

    /// <summary>Builds a new, detached copy of the tree, with references inside it pointing into the copy.</summary>
    public abstract SceneObject Create();
}
