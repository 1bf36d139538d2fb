namespace PageLife.Engine;

/// <summary>One loaded scene: its root objects and the components living in them.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];
    private readonly List<Component> components = [];
    private readonly List<Component> pending = [];
    private readonly List<(SceneObject Target, double At)> destroyQueue = [];

    internal Scene(Runtime runtime, int buildIndex, string name)
    {
        Runtime = runtime;
        BuildIndex = buildIndex;
        Name = name;
    }

    /// <summary>The runtime that runs this scene.</summary>
    public Runtime Runtime { get; }

    /// <summary>The scene's position in the scene list; -1 for a scene made in code.</summary>
    public int BuildIndex { get; }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>The root objects, in order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Adds a detached object tree as a new root object.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.IsDestroyed)
            throw new InvalidOperationException($"\"{root.Name}\" has been destroyed and cannot be added.");
        if (root.Scene == this && root.Parent is null)
            return root;
        if (root.Parent is not null)
            root.SetParent(null);
        if (root.Scene is { } other && other != this)
            other.RemoveRoot(root);
        AddRootInternal(root);
        root.AttachTo(this);
        return root;
    }

    /// <summary>Instantiates a template as a new root object.</summary>
    public SceneObject Instantiate(ObjectTemplate template) => Add(template.Create());

    /// <summary>Every object of the scene, depth first from the roots.</summary>
    public IEnumerable<SceneObject> AllObjects() => roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    /// <summary>The first active object with a name, depth first from the roots; null when there is none.</summary>
    public SceneObject? FindActive(string name) =>
        AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>All active objects with a tag, depth first from the roots.</summary>
    public IReadOnlyList<SceneObject> FindAllWithTag(string tag) =>
        AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    /// <summary>Destroys an object with its descendants at the end of this frame, or once a delay of game time has passed.</summary>
    public void Destroy(SceneObject? target, float delaySeconds = 0)
    {
        if (target is null || target.IsDestroyed || target.Scene != this)
            return;
        target.IsDestroyPending = true;
        destroyQueue.Add((target, Runtime.Time.Time + Math.Max(0, delaySeconds)));
    }

    internal void AddRootInternal(SceneObject root)
    {
        if (!roots.Contains(root))
            roots.Add(root);
    }

    internal void RemoveRoot(SceneObject root) => roots.Remove(root);

    internal void Register(Component component)
    {
        if (!components.Contains(component))
        {
            components.Add(component);
            pending.Add(component);
        }
    }

    internal void OnActiveChanged(SceneObject changed)
    {
        foreach (var o in changed.SelfAndDescendants())
        {
            foreach (var c in o.Components.ToArray())
                SyncLive(c);
            if (!o.ActiveInHierarchy)
                foreach (var c in o.Components)
                    Runtime.Routines.StopAll(c);
        }
    }

    internal void OnEnabledChanged(Component component) => SyncLive(component);

    private void SyncLive(Component c)
    {
        if (!c.IsStarted && !c.IsLive)
            return;
        var shouldLive = c.IsActiveAndEnabled;
        if (shouldLive == c.IsLive)
            return;
        c.IsLive = shouldLive;
        Runtime.Call(c, shouldLive ? c.OnEnable : c.OnDisable);
    }

    internal void RunStarts()
    {
        if (pending.Count == 0)
            return;
        var ready = new List<Component>();
        pending.RemoveAll(c =>
        {
            if (!c.IsActiveAndEnabled)
                return false;
            ready.Add(c);
            return true;
        });
        foreach (var c in ready)
        {
            // An earlier enable hook of this frame may have hidden the object; it then waits to be shown again.
            if (!c.IsActiveAndEnabled)
                continue;
            c.IsLive = true;
            Runtime.Call(c, c.OnEnable);
        }
        foreach (var c in ready)
        {
            if (c.IsDestroyed)
                continue;
            // A component hidden before its start (by an earlier start in this frame) starts when it is next shown.
            if (!c.IsActiveAndEnabled)
            {
                pending.Add(c);
                continue;
            }
            if (!c.IsLive)
            {
                // Hidden and shown again by earlier hooks of this frame: its disable ran, so it is enabled once more.
                c.IsLive = true;
                Runtime.Call(c, c.OnEnable);
                if (!c.IsActiveAndEnabled)
                {
                    pending.Add(c);
                    continue;
                }
            }
            c.IsStarted = true;
            Runtime.Call(c, c.OnStart);
        }
    }

    internal void RunFixedUpdate()
    {
        foreach (var c in components.ToArray())
            if (c.IsStarted && c.IsLive)
                Runtime.Call(c, c.OnFixedUpdate);
    }

    internal void RunUpdate()
    {
        foreach (var c in components.ToArray())
            if (c.IsStarted && c.IsLive)
                Runtime.Call(c, c.OnUpdate);
    }

    internal void RunDestroys()
    {
        if (destroyQueue.Count == 0)
            return;
        var due = destroyQueue.Where(d => Runtime.Clock.HasReached(d.At)).ToList();
        foreach (var d in due)
            destroyQueue.Remove(d);
        foreach (var (target, _) in due)
            DestroyNow(target);
    }

    internal void TearDown()
    {
        foreach (var root in roots.ToArray())
            DestroyNow(root);
        destroyQueue.Clear();
        pending.Clear();
    }

    private void DestroyNow(SceneObject target)
    {
        if (target.IsDestroyed)
            return;
        var subtree = target.SelfAndDescendants().ToList();
        foreach (var o in subtree)
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsLive)
                {
                    c.IsLive = false;
                    Runtime.Call(c, c.OnDisable);
                }
                Runtime.Call(c, c.OnDestroy);
                c.IsDestroyed = true;
                // After the destroy hook, so that a task begun in the disable or destroy hook stops as well.
                Runtime.Routines.StopAll(c);
                components.Remove(c);
                pending.Remove(c);
            }
        if (target.Parent is null)
            roots.Remove(target);
        for (var i = subtree.Count - 1; i >= 0; i--)
            subtree[i].MarkDestroyed();
    }
}
