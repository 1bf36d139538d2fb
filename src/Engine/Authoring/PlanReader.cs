using System.Numerics;
using System.Text.Json;

namespace PageLife.Engine;

/// <summary>
/// Reads the objects of a scene or template file into a checked <see cref="ObjectPlan"/>. The first pass makes the
/// object tree and finds each component class; the second fills settings and resolves bindings, once every object of
/// the file is known, so references may point forwards.
/// </summary>
internal sealed class PlanReader
{
    private static readonly HashSet<string> ObjectMembers = ["name", "tag", "active", "position", "rotation", "scale", "components", "children"];

    private readonly ObjectPlan plan;
    private readonly string file;
    private readonly ComponentRegistry registry;
    private readonly IAssetResolver? resolver;
    private readonly List<(int Node, JsonElement[] Components)> pending = [];
    private readonly ValueReader values;

    private PlanReader(string fileName, ComponentRegistry registry, IAssetResolver? resolver)
    {
        file = fileName;
        plan = new ObjectPlan(fileName);
        this.registry = registry;
        this.resolver = resolver;
        values = new ValueReader(this);
    }

    internal string File => file;

    internal ObjectPlan Plan => plan;

    internal IAssetResolver? Resolver => resolver;

    /// <summary>Parses JSON text with comments and trailing commas allowed, naming the file on a fault.</summary>
    public static JsonDocument Parse(string json, string fileName)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new AuthoringException(fileName, "", "", $"the file is not valid JSON: {ex.Message}", ex);
        }
    }

    /// <summary>Checks that a file's top level has only the members it may have.</summary>
    public static void CheckMembers(JsonElement top, string fileName, params string[] allowed)
    {
        if (top.ValueKind != JsonValueKind.Object)
            throw new AuthoringException(fileName, "", "", $"the file must hold a JSON object, not {Kind(top)}");
        foreach (var p in top.EnumerateObject())
            if (!allowed.Contains(p.Name))
                throw new AuthoringException(fileName, "", p.Name, $"unknown member; the file may hold {string.Join(", ", allowed.Select(a => $"\"{a}\""))}");
    }

    /// <summary>Reads root objects into a plan. Pictures are left for <see cref="ObjectPlan.ResolvePictures"/>; a null resolver leaves templates and models unchecked.</summary>
    public static ObjectPlan Read(IEnumerable<JsonElement> roots, string fileName, ComponentRegistry registry, IAssetResolver? resolver)
    {
        var reader = new PlanReader(fileName, registry, resolver);
        foreach (var root in roots)
            reader.plan.Roots.Add(reader.ReadObject(root, -1, ""));
        foreach (var (node, components) in reader.pending)
            reader.ReadComponents(node, components);
        return reader.plan;
    }

    internal AuthoringException Fault(string objectPath, string member, string problem, Exception? inner = null) =>
        new(file, objectPath, member, problem, inner);

    internal static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the value {e.GetRawText()}",
        _ => "null",
    };

    /// <summary>The object a path names: "/Root/Child", from the file's top.</summary>
    internal int FindNode(string path, string fromPath, string member)
    {
        var steps = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (steps.Length == 0)
            throw Fault(fromPath, member, $"the path \"{path}\" names no object");
        var candidates = plan.Roots;
        var found = -1;
        foreach (var step in steps)
        {
            found = candidates.FirstOrDefault(i => plan.Nodes[i].Name == step, -1);
            if (found < 0)
                throw Fault(fromPath, member, $"the path \"{path}\" names no object of this file (no \"{step}\" there)");
            candidates = plan.Nodes[found].Children;
        }
        return found;
    }

    /// <summary>The first component on an object whose class is or derives from a type.</summary>
    internal int FindComponent(int node, Type type) =>
        plan.Nodes[node].Components.FindIndex(c => type.IsAssignableFrom(c.Type.Type));

    private int ReadObject(JsonElement e, int parent, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fault(parentPath, "", $"an object must be a JSON object, not {Kind(e)}");
        if (!e.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || nameElement.GetString() is not { Length: > 0 } name)
            throw Fault(parentPath, "name", "every object needs a non-empty \"name\" text");
        var path = $"{parentPath}/{name}";
        if (name.Contains('/'))
            throw Fault(path, "name", "an object's name cannot hold '/', which separates the steps of a path");
        var node = new NodePlan(name, path, parent);
        var index = plan.Nodes.Count;
        plan.Nodes.Add(node);
        if (parent >= 0)
            plan.Nodes[parent].Children.Add(index);
        var components = Array.Empty<JsonElement>();
        var children = Array.Empty<JsonElement>();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    break;
                case "tag":
                    node.Tag = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Fault(path, "tag", $"expected a text, found {Kind(p.Value)}");
                    break;
                case "active":
                    node.Active = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw Fault(path, "active", $"expected true or false, found {Kind(p.Value)}");
                    break;
                case "position":
                    node.Position = values.ReadVector3(p.Value, path, "position");
                    break;
                case "rotation":
                    node.Rotation = Transform.FromEulerDegrees(values.ReadVector3(p.Value, path, "rotation"));
                    break;
                case "scale":
                    node.Scale = values.ReadVector3(p.Value, path, "scale");
                    break;
                case "components":
                    components = ArrayOf(p.Value, path, "components");
                    break;
                case "children":
                    children = ArrayOf(p.Value, path, "children");
                    break;
                default:
                    throw Fault(path, p.Name, $"unknown object member; an object may hold {string.Join(", ", ObjectMembers)}");
            }
        }
        for (var i = 0; i < components.Length; i++)
            node.Components.Add(new ComponentPlan(ReadComponentType(components[i], path, i)));
        pending.Add((index, components));
        foreach (var child in children)
            ReadObject(child, index, path);
        return index;
    }

    private JsonElement[] ArrayOf(JsonElement e, string path, string member) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray().ToArray() : throw Fault(path, member, $"expected an array, found {Kind(e)}");

    private ComponentType ReadComponentType(JsonElement e, string path, int position)
    {
        var member = $"components[{position}]";
        if (e.ValueKind != JsonValueKind.Object)
            throw Fault(path, member, $"a component must be a JSON object, not {Kind(e)}");
        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw Fault(path, member, "a component needs a \"type\" text naming a registered component");
        var name = t.GetString()!;
        return registry.Find(name) ?? throw Fault(path, $"component \"{name}\"", registry.Unknown(name));
    }

    private void ReadComponents(int node, JsonElement[] components)
    {
        var path = plan.Nodes[node].Path;
        for (var c = 0; c < components.Length; c++)
        {
            var component = plan.Nodes[node].Components[c];
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in components[c].EnumerateObject())
            {
                if (p.Name == "type")
                    continue;
                var label = $"{component.Type.Name}.{p.Name}";
                if (!seen.Add(p.Name))
                    throw Fault(path, label, "the field is set twice");
                var member = component.Type.FindMember(p.Name)
                    ?? throw Fault(path, label, $"{component.Type.Name} has no field or settable property \"{p.Name}\"");
                if (member.IsEventList)
                    new BindingReader(this, registry).Read(p.Value, node, c, member, label);
                else
                    component.Settings.Add(new SettingPlan(member, values.Read(member.ValueType, p.Value, path, label), label));
            }
        }
    }
}
