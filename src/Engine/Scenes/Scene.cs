namespace PageLife.Engine;

/// <summary>One loaded scene: its root objects and the components living in them.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];
    private readonly List<Component> components = [];
    private readonly List<Component> pending = [];
    private readonly List<(SceneObject Target, double At)> destroyQueue = [];
    private readonly List<Component> hookBuffer = [];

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
    public SceneObject? FindActive(string name) => FirstActive(name, static (o, n) => o.Name == n);

    /// <summary>All active objects with a tag, depth first from the roots.</summary>
    public IReadOnlyList<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        CollectActive(roots, found, tag, static (o, t) => o.Tag == t);
        return found;
    }

    /// <summary>The first active object that matches, depth first from the roots; null when none does.</summary>
    internal SceneObject? FirstActive<TState>(TState state, Func<SceneObject, TState, bool> match) =>
        FirstActive(roots, state, match);

    /// <summary>The enabled components of a type on active objects, depth first from the roots.</summary>
    internal List<T> ActiveComponents<T>() where T : Component
    {
        var found = new List<SceneObject>();
        CollectActive(roots, found, 0, static (o, _) => o.GetComponent<T>() is { Enabled: true });
        var components = new List<T>(found.Count);
        foreach (var o in found)
            components.Add(o.GetComponent<T>()!);
        return components;
    }

    // These searches call no hooks, so they walk the live lists instead of the copies AllObjects makes, and skip a
    // hidden object's whole subtree, where nothing is active.
    private static SceneObject? FirstActive<TState>(IReadOnlyList<SceneObject> objects, TState state, Func<SceneObject, TState, bool> match)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveSelf)
                continue;
            if (match(o, state))
                return o;
            if (FirstActive(o.Children, state, match) is { } found)
                return found;
        }
        return null;
    }

    private static void CollectActive<TState>(IReadOnlyList<SceneObject> objects, List<SceneObject> into, TState state, Func<SceneObject, TState, bool> match)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveSelf)
                continue;
            if (match(o, state))
                into.Add(o);
            CollectActive(o.Children, into, state, match);
        }
    }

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

    internal void RunFixedUpdate() => RunHook(static c => c.OnFixedUpdate());

    internal void RunUpdate() => RunHook(static c => c.OnUpdate());

    // Over a copy made into a buffer kept between frames: hooks may add components, and the copy need not be a new array.
    private void RunHook(Action<Component> hook)
    {
        hookBuffer.Clear();
        hookBuffer.AddRange(components);
        foreach (var c in hookBuffer)
            if (c.IsStarted && c.IsLive)
                Runtime.Call(c, hook);
        hookBuffer.Clear();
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
