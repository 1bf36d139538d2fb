using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace PageLife.Engine;

/// <summary>A field or property a file can fill: a compiled setter, or for an event list a compiled getter.</summary>
internal sealed class AuthoredMember
{
    private readonly Lazy<Action<Component, object?>>? set;
    private readonly Lazy<Func<Component, EventList?>>? getEvents;
    private readonly MethodInfo? accessor;

    // Members are compiled on first use: a class has many fields and a file sets few of them.
    private AuthoredMember(string name, Type valueType, Func<Action<Component, object?>>? set, Func<Func<Component, EventList?>>? getEvents,
        MethodInfo? accessor = null)
    {
        Name = name;
        ValueType = valueType;
        this.accessor = accessor;
        if (set is not null)
            this.set = new Lazy<Action<Component, object?>>(set);
        if (getEvents is not null)
            this.getEvents = new Lazy<Func<Component, EventList?>>(getEvents);
    }

    public string Name { get; }

    public Type ValueType { get; }

    public bool IsEventList => getEvents is not null;

    public void Set(Component component, object? value) => set!.Value(component, value);

    public EventList? GetEvents(Component component) => getEvents!.Value(component);

    /// <summary>
    /// Compiles the setter or getter and runs it once on no component, which does nothing, so that its code is ready
    /// before the first object is built with it (on a thread that is not drawing frames).
    /// </summary>
    public void Prime()
    {
        if (accessor is not null)
            RuntimeHelpers.PrepareMethod(accessor.MethodHandle);
        set?.Value(null!, null);
        getEvents?.Value(null!);
    }

    public static AuthoredMember? FromField(FieldInfo field)
    {
        if (field.IsLiteral)
            return null;
        if (field.FieldType == typeof(EventList))
            return new AuthoredMember(field.Name, field.FieldType, null, () => CompileGetter(field.DeclaringType!, c => Expression.Field(c, field)));
        if (field.IsInitOnly)
            return null;
        return new AuthoredMember(field.Name, field.FieldType, () => CompileSetter(field.DeclaringType!, field.FieldType, c => Expression.Field(c, field)), null);
    }

    public static AuthoredMember? FromProperty(PropertyInfo property)
    {
        if (property.PropertyType == typeof(EventList) && property.GetMethod is { IsPublic: true })
            return new AuthoredMember(property.Name, property.PropertyType, null, () => CompileGetter(property.DeclaringType!, c => Expression.Property(c, property)), property.GetMethod);
        if (property.SetMethod is not { IsPublic: true } setter)
            return null;
        return new AuthoredMember(property.Name, property.PropertyType, () => CompileSetter(property.DeclaringType!, property.PropertyType, c => Expression.Property(c, property)), null, setter);
    }

    private static Action<Component, object?> CompileSetter(Type owner, Type valueType, Func<Expression, MemberExpression> member)
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var value = Expression.Parameter(typeof(object), "value");
        var assign = Expression.Assign(member(Expression.Convert(component, owner)), Expression.Convert(value, valueType));
        var body = Expression.IfThen(Expression.NotEqual(component, Expression.Constant(null, typeof(Component))), assign);
        return Expression.Lambda<Action<Component, object?>>(body, component, value).Compile();
    }

    private static Func<Component, EventList?> CompileGetter(Type owner, Func<Expression, MemberExpression> member)
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var body = Expression.Condition(Expression.Equal(component, Expression.Constant(null, typeof(Component))),
            Expression.Constant(null, typeof(EventList)), member(Expression.Convert(component, owner)));
        return Expression.Lambda<Func<Component, EventList?>>(body, component).Compile();
    }
}
