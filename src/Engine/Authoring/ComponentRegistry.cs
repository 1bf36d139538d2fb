using System.Reflection;

namespace PageLife.Engine;

/// <summary>
/// The component classes a file may name, by class name: every non-abstract component of the Engine assembly, of the
/// App assembly when it is present, and of any assembly registered on top. No other .NET type can be named by a file.
/// Downloaded content reads through <see cref="ForContent"/>, which finds only the classes marked as content.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>The name of the app's assembly, loaded when present.</summary>
    public const string AppAssemblyName = "PageLife.App";

    /// <summary>What content may be made of, for the message that refuses anything else.</summary>
    public const string ContentKinds = "controls, pictures, models, the animator, the viewers and the close actions";

    private readonly Dictionary<string, ComponentType> byName;
    private readonly Dictionary<string, List<Type>> clashes;
    private readonly HashSet<Assembly> assemblies;
    private readonly Lock gate;
    private readonly bool contentOnly;

    /// <summary>A registry of the Engine's components and those of the given assemblies.</summary>
    public ComponentRegistry(params Assembly[] extra)
    {
        byName = new(StringComparer.Ordinal);
        clashes = new(StringComparer.Ordinal);
        assemblies = [];
        gate = new();
        Register(typeof(Component).Assembly);
        foreach (var assembly in extra)
            Register(assembly);
    }

    // A view of another registry's classes; registering through it registers in the other.
    private ComponentRegistry(ComponentRegistry all)
    {
        byName = all.byName;
        clashes = all.clashes;
        assemblies = all.assemblies;
        gate = all.gate;
        contentOnly = true;
    }

    /// <summary>
    /// The same classes as seen by downloaded content: a file read through it may name only the classes marked with
    /// <see cref="ContentComponentAttribute"/>; any other registered name is refused as belonging to the app.
    /// </summary>
    public ComponentRegistry ForContent() => contentOnly ? this : new ComponentRegistry(this);

    /// <summary>Whether a registered name may sit in downloaded content.</summary>
    public bool IsContent(string name)
    {
        lock (gate)
            return byName.GetValueOrDefault(name)?.IsContent == true;
    }

    /// <summary>A registry of the Engine's and, when it can be loaded, the App's components.</summary>
    public static ComponentRegistry CreateDefault()
    {
        var registry = new ComponentRegistry();
        if (LoadAppAssembly() is { } app)
            registry.Register(app);
        return registry;
    }

    /// <summary>The names a file may use, in no particular order.</summary>
    public IReadOnlyCollection<string> Names
    {
        get
        {
            lock (gate)
                return byName.Where(n => !contentOnly || n.Value.IsContent).Select(n => n.Key).ToArray();
        }
    }

    /// <summary>
    /// Registers the component classes of a further assembly. When two classes share a name, a file naming it is
    /// refused with both classes named (so helper classes of tests with common names do no harm until named).
    /// </summary>
    public ComponentRegistry Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!assemblies.Add(assembly))
                return this;
            foreach (var type in ComponentTypesOf(assembly))
            {
                if (clashes.TryGetValue(type.Name, out var sharing))
                    sharing.Add(type);
                else if (byName.TryGetValue(type.Name, out var known) && known.Type != type)
                {
                    clashes[type.Name] = [known.Type, type];
                    byName.Remove(type.Name);
                }
                else
                    byName[type.Name] = new ComponentType(type);
            }
        }
        return this;
    }

    /// <summary>
    /// Compiles ahead, on the calling thread, the constructor and the settings of every class that content may name,
    /// so that the first bundle read (on a download's worker, while a reader waits for the view) does not compile
    /// them; the number of classes primed.
    /// </summary>
    public int PrimeContent()
    {
        ComponentType[] content;
        lock (gate)
            content = byName.Values.Where(t => t.IsContent).ToArray();
        foreach (var type in content)
            type.PrimeAll();
        return content.Length;
    }

    /// <summary>Whether a name is registered to exactly one class.</summary>
    public bool Contains(string name)
    {
        lock (gate)
            return byName.TryGetValue(name, out var type) && (!contentOnly || type.IsContent);
    }

    internal ComponentType? Find(string name)
    {
        lock (gate)
            return byName.GetValueOrDefault(name) is { } type && (!contentOnly || type.IsContent) ? type : null;
    }

    /// <summary>Why a name finds no component: unregistered, or shared by several classes.</summary>
    internal string Unknown(string name)
    {
        lock (gate)
            return clashes.TryGetValue(name, out var sharing)
                ? $"the name is shared by several component classes ({string.Join(", ", sharing.Select(t => t.FullName))}); rename all but one"
                : contentOnly && byName.ContainsKey(name)
                    ? $"{name} belongs to the app, not to content: a bundle's templates may hold only {ContentKinds}"
                    : "no component is registered under this name";
    }

    private static IEnumerable<Type> ComponentTypesOf(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types.OfType<Type>().ToArray();
        }
        return types.Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t)
            && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);
    }

    private static Assembly? LoadAppAssembly()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == AppAssemblyName);
        if (loaded is not null)
            return loaded;
        try
        {
            return Assembly.Load(new AssemblyName(AppAssemblyName));
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
