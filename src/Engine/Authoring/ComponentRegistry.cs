using System.Reflection;

namespace PageLife.Engine;

/// <summary>
/// The component classes a file may name, by class name: every non-abstract component of the Engine assembly, of the
/// App assembly when it is present, and of any assembly registered on top. No other .NET type can be named by a file.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>The name of the app's assembly, loaded when present.</summary>
    public const string AppAssemblyName = "PageLife.App";

    private readonly Dictionary<string, ComponentType> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> clashes = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> assemblies = [];
    private readonly Lock gate = new();

    /// <summary>A registry of the Engine's components and those of the given assemblies.</summary>
    public ComponentRegistry(params Assembly[] extra)
    {
        Register(typeof(Component).Assembly);
        foreach (var assembly in extra)
            Register(assembly);
    }

    /// <summary>A registry of the Engine's and, when it can be loaded, the App's components.</summary>
    public static ComponentRegistry CreateDefault()
    {
        var registry = new ComponentRegistry();
        if (LoadAppAssembly() is { } app)
            registry.Register(app);
        return registry;
    }

    /// <summary>The registered names, in no particular order.</summary>
    public IReadOnlyCollection<string> Names
    {
        get
        {
            lock (gate)
                return byName.Keys.ToArray();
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

    /// <summary>Whether a name is registered to exactly one class.</summary>
    public bool Contains(string name)
    {
        lock (gate)
            return byName.ContainsKey(name);
    }

    internal ComponentType? Find(string name)
    {
        lock (gate)
            return byName.GetValueOrDefault(name);
    }

    /// <summary>Why a name finds no component: unregistered, or shared by several classes.</summary>
    internal string Unknown(string name)
    {
        lock (gate)
            return clashes.TryGetValue(name, out var sharing)
                ? $"the name is shared by several component classes ({string.Join(", ", sharing.Select(t => t.FullName))}); rename all but one"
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
