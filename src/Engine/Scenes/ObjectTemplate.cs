namespace PageLife.Engine;

/// <summary>A stored object tree that can be instantiated any number of times as a fresh copy.</summary>
public abstract class ObjectTemplate
{
    /// <summary>The template's name; instances carry it unless renamed.</summary>
    public abstract string Name { get; }

    /// <summary>Builds a new, detached copy of the tree, with references inside it pointing into the copy.</summary>
    public abstract SceneObject Create();

    /// <summary>A template built by code, for tests and built-in content.</summary>
    public static ObjectTemplate FromFactory(string name, Func<SceneObject> factory) => new FactoryTemplate(name, factory);

    private sealed class FactoryTemplate(string name, Func<SceneObject> factory) : ObjectTemplate
    {
        public override string Name => name;

        public override SceneObject Create()
        {
            var root = factory();
            root.Name = name;
            return root;
        }
    }
}
