using System.Linq.Expressions;
using System.Reflection;

namespace PageLife.Engine;

/// <summary>A registered component class: a compiled constructor and its settable members, looked up once.</summary>
internal sealed class ComponentType
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Lazy<Func<Component>> create;
    private readonly Lazy<Dictionary<string, AuthoredMember>> members;
    private readonly Dictionary<string, OperationSet> operations = new(StringComparer.Ordinal);

    public ComponentType(Type type)
    {
        Type = type;
        IsContent = type.IsDefined(typeof(ContentComponentAttribute), inherit: false);
        create = new Lazy<Func<Component>>(CompileConstructor);
        members = new Lazy<Dictionary<string, AuthoredMember>>(CollectMembers);
    }

    public Type Type { get; }

    public string Name => Type.Name;

    /// <summary>Whether the class may sit in downloaded content (it carries <see cref="ContentComponentAttribute"/>).</summary>
    public bool IsContent { get; }

    public Component Create() => create.Value();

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

    private Func<Component> CompileConstructor()
    {
        var ctor = Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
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
