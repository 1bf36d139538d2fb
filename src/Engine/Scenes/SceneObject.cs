namespace PageLife.Engine;

/// <summary>A node of the scene tree: name, tag, active flag, placement, ordered children and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    /// <summary>Creates a detached object; add it to a scene or to a parent to bring it to life.</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag; empty when it has none.</summary>
    public string Tag { get; set; } = "";

    /// <summary>The object's placement.</summary>
    public Transform Transform { get; }

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The scene the object lives in, or null while it is detached.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>The ordered children.</summary>
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>The number of children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>True once the object has been destroyed; a destroyed object is gone, not an error.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True when a destruction has been requested and not yet carried out.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active when it and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>The names from the root down to this object, joined by '/'.</summary>
    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    /// <summary>Whether an object reference still names a living object.</summary>
    public static bool Exists(SceneObject? candidate) => candidate is { IsDestroyed: false };

    /// <summary>Shows or hides the object by its own active flag.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active || IsDestroyed)
            return;
        var before = ActiveInHierarchy;
        activeSelf = active;
        if (before != ActiveInHierarchy)
            Scene?.OnActiveChanged(this);
    }

    /// <summary>The child at a position; throws when there is none, naming the object.</summary>
    public SceneObject GetChild(int index)
    {
        if (index < 0 || index >= children.Count)
            throw new InvalidOperationException($"\"{Path}\" has no child at index {index} (it has {children.Count}).");
        return children[index];
    }

    /// <summary>The first direct child with a name, or null.</summary>
    public SceneObject? FindChild(string name) => children.FirstOrDefault(c => c.Name == name);

    /// <summary>Follows a '/'-separated path of child names below this object; null when a step is missing.</summary>
    public SceneObject? FindDescendant(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(part);
            if (current is null)
                return null;
        }
        return current;
    }

    /// <summary>Moves the object under a new parent (null: to the scene's roots), by default keeping its world placement.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent || IsDestroyed)
            return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"\"{Path}\" cannot become a child of its own descendant \"{parent!.Path}\".");
        var world = Transform.WorldMatrix;
        var wasActive = ActiveInHierarchy;
        var oldScene = Scene;
        if (Parent is { } old)
            old.children.Remove(this);
        else
            oldScene?.RemoveRoot(this);
        Parent = parent;
        if (parent is null)
            oldScene?.AddRootInternal(this);
        else
            parent.children.Add(this);
        if (keepWorldPlacement)
            Transform.SetFromWorld(world, parent?.Transform.WorldMatrix);
        var newScene = parent is null ? oldScene : parent.Scene;
        if (newScene != oldScene)
            AttachTo(newScene);
        if (wasActive != ActiveInHierarchy)
            Scene?.OnActiveChanged(this);
    }

    /// <summary>Adds a new child (detached children are adopted with their local placement kept).</summary>
    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this, keepWorldPlacement: false);
        return child;
    }

    /// <summary>Adds a component of a type.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made elsewhere, returning it as its own type.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Owner is not null)
            throw new InvalidOperationException($"The {component.GetType().Name} already belongs to \"{component.Owner.Path}\".");
        component.Owner = this;
        components.Add(component);
        Scene?.Register(component);
        return component;
    }

    /// <summary>The first component of a type on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T match && !c.IsDestroyed)
                return match;
        return null;
    }

    /// <summary>The first component of a type on this object or, failing that, its descendants depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in children)
            if (child.GetComponentInChildren<T>() is { } found)
                return found;
        return null;
    }

    /// <summary>This object and all its descendants, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children.ToArray())
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    internal void AttachTo(Scene? scene)
    {
        foreach (var o in SelfAndDescendants())
        {
            o.Scene = scene;
            if (scene is not null)
                foreach (var c in o.components)
                    scene.Register(c);
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        if (Parent is { } p)
            p.children.Remove(this);
        Parent = null;
        Scene = null;
    }

    internal void DetachChildForDestroy(SceneObject child) => children.Remove(child);

    /// <inheritdoc />
    public override string ToString() => Path;
}
