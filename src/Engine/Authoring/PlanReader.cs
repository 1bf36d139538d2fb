/*
 * Turns parsed JSON objects into a flat list of nodes linked by index, and stops at the first
 * fault with an exception naming file, object and member. Callers use Parse, then CheckMembers,
 * then Read, and must keep the JsonDocument undisposed until Read returns, because elements are
 * still being read in its second pass. Read makes one private reader per file; ReadObject recurses
 * through the tree and queues component JSON in pending, which ReadComponents then works through.
 * ValueReader and BindingReader receive the reader itself, so they share its plan, lookups and
 * fault messages.
 */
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
    /// <summary>
    /// Serves only the wording of the unknown-member fault. The switch in ReadObject decides what
    /// is accepted, so a new member must be added in both places.
    /// </summary>
    private static readonly HashSet<string> ObjectMembers = ["name", "tag", "active", "position", "rotation", "scale", "components", "children"];

    private readonly ObjectPlan plan;
    private readonly string file;
    private readonly ComponentRegistry registry;
    private readonly IAssetResolver? resolver;
    /// <summary>
    /// Component JSON put aside by the first pass, with the index of its node in plan.Nodes.
    /// Parents are queued before their children.
    /// </summary>
    private readonly List<(int Node, JsonElement[] Components)> pending = [];
    private readonly ValueReader values;

    private PlanReader(string fileName, ComponentRegistry registry, IAssetResolver? resolver)
    {
        file = fileName;
        plan = new ObjectPlan(fileName);
        this.registry = registry;
        this.resolver = resolver;
        // Comes last because the value reader is handed this object, whose other fields are set by
        // now.
        values = new ValueReader(this);
    }

    internal string File => file;

    internal ObjectPlan Plan => plan;

    internal IAssetResolver? Resolver => resolver;

    /// <summary>Parses JSON text with comments and trailing commas allowed, naming the file on a fault.</summary>
    public static JsonDocument Parse(string json, string fileName)
    {
        // The bytes are kept in a local because the surrogate check below needs them beside the
        // parsed document.
        var utf8 = System.Text.Encoding.UTF8.GetBytes(json);
        JsonDocument document;
        try
        {
            document = JsonText.Parse(utf8);
        }
        catch (JsonException ex)
        {
            throw new AuthoringException(fileName, "", "", $"the file is not valid JSON: {ex.Message}", ex);
        }
        // Such an escape gets through parsing, but GetString would later throw
        // InvalidOperationException on it, which callers catching AuthoringException would miss.
        if (JsonText.UnpairedSurrogateAt(document, utf8) is { } where)
        {
            // The caller never receives this document, so it has to be disposed here; on success
            // the caller owns it.
            document.Dispose();
            throw new AuthoringException(fileName, "", "", $"the file is not valid JSON: the string at {where} holds an unpaired surrogate escape (\"\\ud800\"), which is no text");
        }
        return document;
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
        // Parent -1 marks a root. Only roots are added here; ReadObject links deeper objects to
        // their parents itself.
        foreach (var root in roots)
            reader.plan.Roots.Add(reader.ReadObject(root, -1));
        // Starts only after all roots are read, so a setting in the first root can name an object
        // in the last.
        foreach (var (node, components) in reader.pending)
            reader.ReadComponents(node, components);
        return reader.plan;
    }

    /// <summary>
    /// Takes a ready-made path, for an object that has no node in the plan yet.
    /// </summary>
    internal AuthoringException Fault(string objectPath, string member, string problem, Exception? inner = null) =>
        new(file, objectPath, member, problem, inner);

    /// <summary>A fault at an object of the plan; its path is made only now, from the parent chain.</summary>
    internal AuthoringException Fault(int node, string member, string problem, Exception? inner = null) =>
        new(file, plan.PathOf(node), member, problem, inner);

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
    internal int FindNode(string path, int from, string member)
    {
        // Empty steps are dropped, so "/Root/Child", "Root/Child" and "/Root//Child/" are the same
        // path, while "/" has no steps and is a fault.
        var steps = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (steps.Length == 0)
            throw Fault(from, member, $"the path \"{path}\" names no object");
        // The search starts at the roots whatever object holds the reference; "from" only places
        // the fault.
        var candidates = plan.Roots;
        var found = -1;
        foreach (var step in steps)
        {
            // The default must be -1, since 0 is the index of the first node. Among siblings of
            // one name the first wins.
            found = candidates.FirstOrDefault(i => plan.Nodes[i].Name == step, -1);
            if (found < 0)
                throw Fault(from, member, $"the path \"{path}\" names no object of this file (no \"{step}\" there)");
            candidates = plan.Nodes[found].Children;
        }
        return found;
    }

    /// <summary>The first component on an object whose class is or derives from a type.</summary>
    internal int FindComponent(int node, Type type) =>
        plan.Nodes[node].Components.FindIndex(c => type.IsAssignableFrom(c.Type.Type));

    private int ReadObject(JsonElement e, int parent)
    {
        // This object has no node yet, so the fault is placed at its parent.
        if (e.ValueKind != JsonValueKind.Object)
            throw Fault(parent, "", $"an object must be a JSON object, not {Kind(e)}");
        // The name is looked up ahead of the member loop, wherever it stands in the JSON, because
        // faults in the other members need a named node for their path.
        if (!e.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || nameElement.GetString() is not { Length: > 0 } name)
            throw Fault(parent, "name", "every object needs a non-empty \"name\" text");
        if (name.Contains('/'))
            throw Fault($"{plan.PathOf(parent)}/{name}", "name", "an object's name cannot hold '/', which separates the steps of a path");
        var node = new NodePlan(name, parent);
        // The count before adding is the new node's index. A root with two childless children
        // gives 0 for the root, then 1 and 2.
        var index = plan.Nodes.Count;
        plan.Nodes.Add(node);
        if (parent >= 0)
            plan.Nodes[parent].Children.Add(index);
        // Both arrays are only collected in the loop and handled after it, so the plan is the same
        // whichever comes first in the file.
        var components = Array.Empty<JsonElement>();
        var children = Array.Empty<JsonElement>();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    break;
                case "tag":
                    node.Tag = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Fault(index, "tag", $"expected a text, found {Kind(p.Value)}");
                    break;
                case "active":
                    node.Active = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw Fault(index, "active", $"expected true or false, found {Kind(p.Value)}");
                    break;
                case "position":
                    node.Position = values.ReadVector3(p.Value, index, "position");
                    break;
                case "rotation":
                    // The file gives Euler angles in degrees; the plan stores the converted
                    // rotation.
                    node.Rotation = Transform.FromEulerDegrees(values.ReadVector3(p.Value, index, "rotation"));
                    break;
                case "scale":
                    node.Scale = values.ReadVector3(p.Value, index, "scale");
                    break;
                case "components":
                    components = ArrayOf(p.Value, index, "components");
                    break;
                case "children":
                    children = ArrayOf(p.Value, index, "children");
                    break;
                default:
                    throw Fault(index, p.Name, $"unknown object member; an object may hold {string.Join(", ", ObjectMembers)}");
            }
        }
        // Classes are settled in this pass so that FindComponent can answer for any object in the
        // second. Plan entry i must stay the match of JSON element i, as ReadComponents pairs them
        // by position.
        for (var i = 0; i < components.Length; i++)
            node.Components.Add(new ComponentPlan(ReadComponentType(components[i], index, i)));
        pending.Add((index, components));
        // The returned indexes can be ignored, as each child has already added itself to this
        // node's Children.
        foreach (var child in children)
            ReadObject(child, index);
        return index;
    }

    private JsonElement[] ArrayOf(JsonElement e, int node, string member) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray().ToArray() : throw Fault(node, member, $"expected an array, found {Kind(e)}");

    private ComponentType ReadComponentType(JsonElement e, int node, int position)
    {
        // Until the type is known a fault can only give the zero-based position, so the third
        // component is "components[2]".
        var member = $"components[{position}]";
        if (e.ValueKind != JsonValueKind.Object)
            throw Fault(node, member, $"a component must be a JSON object, not {Kind(e)}");
        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw Fault(node, member, "a component needs a \"type\" text naming a registered component");
        var name = t.GetString()!;
        return registry.Find(name) ?? throw Fault(node, $"component \"{name}\"", registry.Unknown(name));
    }

    private void ReadComponents(int node, JsonElement[] components)
    {
        for (var c = 0; c < components.Length; c++)
        {
            var component = plan.Nodes[node].Components[c];
            // One set per component, compared by exact case; event lists count as well as plain
            // fields.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in components[c].EnumerateObject())
            {
                if (p.Name == "type")
                    continue;
                var label = $"{component.Type.Name}.{p.Name}";
                if (!seen.Add(p.Name))
                    throw Fault(node, label, "the field is set twice");
                var member = component.Type.FindMember(p.Name)
                    ?? throw Fault(node, label, $"{component.Type.Name} has no field or settable property \"{p.Name}\"");
                // An event list holds bindings to operations rather than one value, so it goes to
                // the binding reader with the component's index and adds nothing to Settings here.
                if (member.IsEventList)
                    new BindingReader(this, registry).Read(p.Value, node, c, member, label);
                else
                    component.Settings.Add(new SettingPlan(member, values.Read(member.ValueType, p.Value, node, label), label));
            }
        }
    }
}
