using System.Linq.Expressions;
using System.Reflection;

namespace PageLife.Engine;

/// <summary>The public operations of one name on a component class that a binding may call.</summary>
internal sealed class OperationSet
{
    private static readonly Type[] ArgumentTypes = [typeof(int), typeof(float), typeof(bool), typeof(string)];

    public OperationSet(Type type, string name)
    {
        Methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && !m.IsSpecialName && !m.IsGenericMethodDefinition)
            .Where(m => m.GetParameters() is var p && (p.Length == 0 || p.Length == 1 && ArgumentTypes.Contains(p[0].ParameterType)))
            .ToArray();
    }

    public MethodInfo[] Methods { get; }

    public MethodInfo? WithoutArgument => Methods.FirstOrDefault(m => m.GetParameters().Length == 0);

    public MethodInfo? WithArgument(Type type) =>
        Methods.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType == type);

    public IEnumerable<Type> AcceptedArgumentTypes => Methods.SelectMany(m => m.GetParameters()).Select(p => p.ParameterType);

    /// <summary>Compiles a call of an operation with its bound argument; an operation that yields a task starts it on its component.</summary>
    public static Action<Component> Compile(MethodInfo method, object? argument)
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var target = Expression.Convert(component, method.DeclaringType!);
        Expression call = method.GetParameters() is [var p]
            ? Expression.Call(target, method, Expression.Constant(argument, p.ParameterType))
            : Expression.Call(target, method);
        if (typeof(IEnumerable<Wait>).IsAssignableFrom(method.ReturnType))
        {
            var start = typeof(Component).GetMethod(nameof(Component.StartRoutine))!;
            call = Expression.Call(component, start, Expression.Convert(call, typeof(IEnumerable<Wait>)));
        }
        return Expression.Lambda<Action<Component>>(Expression.Block(typeof(void), call), component).Compile();
    }
}
