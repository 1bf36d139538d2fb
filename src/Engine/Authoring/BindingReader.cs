/*
 * Turns the JSON array given for one event member into BindingPlan entries on the reader's plan,
 * which ObjectPlan.Build later attaches to the built components. Read walks the array, and ReadOne
 * resolves an entry step by step: member names, texts, target object, component, operation,
 * argument. WithArgument picks the overload from the JSON kind of the argument, and
 * OperationSet.Compile makes the call from it. The first problem throws and ends the reading, with
 * the entries before it already in the plan.
 */
using System.Globalization;
using System.Text.Json;

namespace PageLife.Engine;

/// <summary>Resolves the bindings of one event list: target object, component on it, public operation and bound argument.</summary>
internal sealed class BindingReader(PlanReader reader, ComponentRegistry registry)
{
    private static readonly string[] Members = ["target", "component", "operation", "argument"];

    public void Read(JsonElement list, int node, int component, AuthoredMember events, string label)
    {
        if (list.ValueKind != JsonValueKind.Array)
            throw reader.Fault(node, label, $"an event takes an array of bindings, found {PlanReader.Kind(list)}");
        var n = 0;
        // The index counts from zero in file order, so a fault in the second entry of
        // "Button.OnClick" is placed at "binding Button.OnClick[1]".
        foreach (var binding in list.EnumerateArray())
            reader.Plan.Bindings.Add(ReadOne(binding, node, component, events, $"binding {label}[{n++}]"));
    }

    private BindingPlan ReadOne(JsonElement e, int node, int component, AuthoredMember events, string label)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw reader.Fault(node, label, $"a binding must be a JSON object, found {PlanReader.Kind(e)}");
        // Without this check a misspelt "argument" would go unnoticed and the overload without an
        // argument could be bound instead. The comparison is case-sensitive.
        foreach (var p in e.EnumerateObject())
            if (!Members.Contains(p.Name))
                throw reader.Fault(node, label, $"unknown binding member \"{p.Name}\"; a binding holds target, component, operation and argument");
        var targetPath = Text(e, "target", node, label);
        var componentName = Text(e, "component", node, label);
        var operation = Text(e, "operation", node, label);
        var targetNode = reader.FindNode(targetPath, node, label);
        // A registry made by ForContent also finds nothing for the app's own classes; Unknown
        // words the reason for either case.
        var type = registry.Find(componentName)
            ?? throw reader.Fault(node, label, $"component \"{componentName}\": {registry.Unknown(componentName)}");
        // The result is a position among the target object's components, which Build uses as an
        // index; a negative one means there is none.
        var targetComponent = reader.FindComponent(targetNode, type.Type);
        if (targetComponent < 0)
            throw reader.Fault(node, label, $"the object \"{reader.Plan.PathOf(targetNode)}\" carries no {componentName}");
        var operations = type.Operations(operation);
        if (operations.Methods.Length == 0)
            throw reader.Fault(node, label, $"{componentName} has no public operation \"{operation}\" taking no argument or one int, float, bool or string");
        // Presence decides, not the value: "argument": null counts as given and is refused in
        // WithArgument.
        var hasArgument = e.TryGetProperty("argument", out var argument);
        var (method, value) = hasArgument ? WithArgument(operations, argument, componentName, operation, node, label) : (operations.WithoutArgument, null);
        // Reached only when the argument was left out and each overload needs one, since
        // WithArgument throws rather than return no method.
        if (method is null)
            throw reader.Fault(node, label, $"{componentName}.{operation} needs an argument of type {string.Join(" or ", operations.AcceptedArgumentTypes.Select(t => t.Name))}");
        // The invariant culture keeps descriptions the same on every machine: 0.5 never shows as
        // "0,5".
        var shown = value switch
        {
            null => "",
            string s => $"\"{s}\"",
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString(),
        };
        var description = $"{reader.Plan.PathOf(targetNode)}/{componentName}.{operation}({shown})";
        return new BindingPlan(node, component, events, label, targetNode, targetComponent, OperationSet.Compile(method, value), description);
    }

    private (System.Reflection.MethodInfo?, object?) WithArgument(OperationSet operations, JsonElement argument, string componentName, string operation, int node, string label)
    {
        // The int case must precede the float one: 3 goes to an int overload if there is one, else
        // to a float overload as 3f. 2.5 fits only float, so an operation taking just int refuses
        // it.
        var fits = argument.ValueKind switch
        {
            JsonValueKind.String => Pick(operations, typeof(string), argument.GetString()),
            JsonValueKind.True or JsonValueKind.False => Pick(operations, typeof(bool), argument.GetBoolean()),
            JsonValueKind.Number when argument.TryGetInt32(out var i) && operations.WithArgument(typeof(int)) is not null => Pick(operations, typeof(int), i),
            JsonValueKind.Number => Pick(operations, typeof(float), (float)argument.GetDouble()),
            _ => (null, null),
        };
        if (fits.Item1 is not null)
            return fits;
        var accepted = operations.AcceptedArgumentTypes.Select(t => t.Name).ToArray();
        var problem = accepted.Length == 0
            ? $"{componentName}.{operation} takes no argument, but the binding gives {PlanReader.Kind(argument)}"
            : $"{componentName}.{operation} takes an argument of type {string.Join(" or ", accepted)}, not {PlanReader.Kind(argument)}";
        throw reader.Fault(node, label, problem);
    }

    private static (System.Reflection.MethodInfo?, object?) Pick(OperationSet operations, Type type, object? value) =>
        operations.WithArgument(type) is { } m ? (m, value) : (null, null);

    /// <summary>
    /// A missing member, one that is not a string and an empty string all end in the same fault.
    /// </summary>
    private string Text(JsonElement e, string member, int node, string label) =>
        e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw reader.Fault(node, label, $"a binding needs a \"{member}\" text");
}
