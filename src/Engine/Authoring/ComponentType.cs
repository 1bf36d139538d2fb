using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace PageLife.Engine;

/// <summary>A registered component class: a compiled constructor and its settable members, looked up once.</summary>
internal sealed class ComponentType
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Lazy<Func<bool, Component?>> create;
    private readonly Lazy<Dictionary<string, AuthoredMember>> members;
    private readonly Dictionary<string, OperationSet> operations = new(StringComparer.Ordinal);

    public ComponentType(Type type)
    {
        Type = type;
        IsContent = type.IsDefined(typeof(ContentComponentAttribute), inherit: false);
        create = new Lazy<Func<bool, Component?>>(CompileConstructor);
        members = new Lazy<Dictionary<string, AuthoredMember>>(CollectMembers);
    }

    public Type Type { get; }

    public string Name => Type.Name;

    /// <summary>Whether the class may sit in downloaded content (it carries <see cref="ContentComponentAttribute"/>).</summary>
    public bool IsContent { get; }

    public Component Create() => create.Value(true)!;

    /// <summary>Compiles the constructor ahead and runs its compiled call once without making a component.</summary>
    public void Prime()
    {
        RuntimeHelpers.PrepareMethod(Constructor.MethodHandle);
        create.Value(false);
    }

    /// <summary>
    /// Compiles ahead the constructor and every settable member's setter, as reading a file that sets all of them
    /// would; a part that cannot be compiled is left to fail where it is first used.
    /// </summary>
    public void PrimeAll()
    {
        TryPrime(Prime);
        foreach (var member in members.Value.Values)
            TryPrime(member.Prime);
    }

    public AuthoredMember? FindMember(string name) => members.Value.GetValueOrDefault(name);

    public OperationSet Operations(string name)
    {
        lock (operations)
        {
            if (!operations.TryGetValue(name, out var set))
                operations[name] = set = new OperationSet(Type, name);
            return set;
        }
    }

    private ConstructorInfo Constructor => Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;

    // Makes a component when asked to, nothing otherwise (so that priming runs the compiled code without a component).
    private Func<bool, Component?> CompileConstructor()
    {
        var make = Expression.Parameter(typeof(bool), "make");
        var body = Expression.Condition(make, Expression.Convert(Expression.New(Constructor), typeof(Component)), Expression.Constant(null, typeof(Component)));
        return Expression.Lambda<Func<bool, Component?>>(body, make).Compile();
    }

    private static void TryPrime(Action prime)
    {
        try
        {
            prime();
        }
        catch (Exception)
        {
        }
    }

    private Dictionary<string, AuthoredMember> CollectMembers()
    {
        var found = new Dictionary<string, AuthoredMember>(StringComparer.Ordinal);
        // Walk from the class itself towards Component, so a member of a derived class hides a base one of the same name.
        for (var t = Type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Declared))
            {
                if (field.Name.Contains('<') || found.ContainsKey(field.Name))
                    continue;
                if (AuthoredMember.FromField(field) is { } member)
                    found[field.Name] = member;
            }
            foreach (var property in t.GetProperties(Declared))
            {
                if (property.GetIndexParameters().Length > 0 || found.ContainsKey(property.Name))
                    continue;
                if (AuthoredMember.FromProperty(property) is { } member)
                    found[property.Name] = member;
            }
        }
        return found;
    }
}
