using System.Collections.Concurrent;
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

    // One compiled call per operation, shared by every binding of it in every file read: compiling is the costly part
    // of reading a binding, and a bundle's templates are read again each time the bundle is fetched.
    private static readonly ConcurrentDictionary<MethodInfo, Action<Component, object?>> Calls = new();

    /// <summary>A call of an operation with its bound argument; an operation that yields a task starts it on its component.</summary>
    public static Action<Component> Compile(MethodInfo method, object? argument)
    {
        if (method.GetParameters() is [var p] && (argument is null ? p.ParameterType.IsValueType : !p.ParameterType.IsInstanceOfType(argument)))
            throw new ArgumentException($"{method.Name} takes {p.ParameterType.Name}, not {argument?.GetType().Name ?? "null"}.", nameof(argument));
        var call = Calls.GetOrAdd(method, CompileCall);
        return component => call(component, argument);
    }

    private static Action<Component, object?> CompileCall(MethodInfo method)
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var argument = Expression.Parameter(typeof(object), "argument");
        var target = Expression.Convert(component, method.DeclaringType!);
        Expression call = method.GetParameters() is [var p]
            ? Expression.Call(target, method, Expression.Convert(argument, p.ParameterType))
            : Expression.Call(target, method);
        if (typeof(IEnumerable<Wait>).IsAssignableFrom(method.ReturnType))
        {
            var start = typeof(Component).GetMethod(nameof(Component.StartRoutine))!;
            call = Expression.Call(component, start, Expression.Convert(call, typeof(IEnumerable<Wait>)));
        }
        // No component (priming the compiled code ahead) calls nothing.
        var body = Expression.IfThen(Expression.NotEqual(component, Expression.Constant(null, typeof(Component))), Expression.Block(typeof(void), call));
        return Expression.Lambda<Action<Component, object?>>(body, component, argument).Compile();
    }
}
