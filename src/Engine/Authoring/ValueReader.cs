/*
 * Turns one JSON value into a ValueRecipe chosen by the declared type, or throws a fault naming
 * the node and label. Plain values become constants, paths become node and component indexes found
 * through the PlanReader, and lists call Read again for each element. Templates and models are
 * loaded at once when there is a resolver, while pictures are only queued on the plan for later
 * decoding. Paths need the complete object tree, but ReadVector3 needs none of it and so also
 * serves the first pass.
 */
using System.Numerics;
using System.Text.Json;

namespace PageLife.Engine;

/// <summary>Reads a setting's JSON value by the type of the field it fills.</summary>
internal sealed class ValueReader(PlanReader reader)
{
    // One model for every use of a name in a file, so the renderer loads it once.
    private readonly Dictionary<string, ValueRecipe> models = new(StringComparer.Ordinal);

    public ValueRecipe Read(Type type, JsonElement e, int node, string label)
    {
        // Null is settled before any type is looked at: an int? or a class gets a null constant, a
        // plain int is a fault. List elements come through here too and follow the same rule.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw reader.Fault(node, label, $"a {TypeName(type)} cannot be null");
            return ValueRecipe.Constant(null);
        }
        // An int? now takes the same branch as an int, null being already dealt with.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        // TryGetInt32 fails on fractions and on values out of range, so 2.5 and 3000000000 are
        // both faults here, though the second is accepted for a long.
        if (target == typeof(int))
            return ValueRecipe.Constant(e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Expected(node, label, "a whole number (int)", e));
        if (target == typeof(long))
            return ValueRecipe.Constant(e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : throw Expected(node, label, "a whole number (long)", e));
        if (target == typeof(float))
            return ValueRecipe.Constant(e.ValueKind == JsonValueKind.Number ? (float)e.GetDouble() : throw Expected(node, label, "a number", e));
        if (target == typeof(double))
            return ValueRecipe.Constant(e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Expected(node, label, "a number", e));
        if (target == typeof(bool))
            return ValueRecipe.Constant(e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Expected(node, label, "true or false", e));
        if (target == typeof(string))
            return ValueRecipe.Constant(e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected(node, label, "a text", e));
        if (target.IsEnum)
            return ValueRecipe.Constant(ReadEnum(target, e, node, label));
        if (target == typeof(Vector2))
        {
            var v = ReadNumbers(e, 2, node, label);
            return ValueRecipe.Constant(new Vector2(v[0], v[1]));
        }
        if (target == typeof(Vector3))
            return ValueRecipe.Constant(ReadVector3(e, node, label));
        if (target == typeof(Vector4))
        {
            var v = ReadNumbers(e, 4, node, label);
            return ValueRecipe.Constant(new Vector4(v[0], v[1], v[2], v[3]));
        }
        if (target == typeof(Colour))
            return ValueRecipe.Constant(e.ValueKind == JsonValueKind.String && Colour.TryParseHex(e.GetString()!, out var colour)
                ? colour : throw Expected(node, label, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", e));
        // Only the node's index is kept, so each built copy refers to its own object and not to a
        // shared one.
        if (target == typeof(SceneObject))
            return ValueRecipe.Object(reader.FindNode(Text(e, node, label, "an object path"), node, label));
        if (typeof(Component).IsAssignableFrom(target))
            return ReadComponentReference(target, e, node, label);
        if (target == typeof(ObjectTemplate))
            return ReadTemplate(e, node, label);
        if (target == typeof(Model))
            return ReadModel(e, node, label);
        // The same instance goes on the plan's picture list and into the setting, so assigning the
        // decoded picture later fills the setting. Each use of a name adds its own entry.
        if (target == typeof(Picture) || target == typeof(Sprite))
        {
            var picture = new PictureValue(Text(e, node, label, "a picture file name"), target == typeof(Sprite), node, label);
            reader.Plan.Pictures.Add(picture);
            return picture;
        }
        if (ElementType(target) is { } element)
        {
            if (e.ValueKind != JsonValueKind.Array)
                throw Expected(node, label, $"an array of {TypeName(element)}", e);
            // Each element gets its index in the label, so the values [4, "a"] for a List<int>
            // fault at "[1]". ToArray runs the reads now, so a fault surfaces here and not during
            // a build.
            var items = e.EnumerateArray().Select((item, n) => Read(element, item, node, $"{label}[{n}]")).ToArray();
            return ValueRecipe.List(target, element, items);
        }
        throw reader.Fault(node, label, $"a field of type {TypeName(type)} cannot be set from a file");
    }

    public Vector3 ReadVector3(JsonElement e, int node, string label)
    {
        var v = ReadNumbers(e, 3, node, label);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Returns exactly as many floats as asked for, so callers index the result without checking.
    /// The kind is tested first because GetArrayLength throws on anything but an array.
    /// </summary>
    private float[] ReadNumbers(JsonElement e, int count, int node, string label)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count || e.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number))
            throw Expected(node, label, $"an array of {count} numbers", e);
        return e.EnumerateArray().Select(n => (float)n.GetDouble()).ToArray();
    }

    private object ReadEnum(Type type, JsonElement e, int node, string label)
    {
        // Enum.Parse alone would also accept numeric text such as "7" and names joined by commas,
        // so the text must first equal a declared name.
        if (e.ValueKind == JsonValueKind.String && Enum.GetNames(type).Contains(e.GetString()))
            return Enum.Parse(type, e.GetString()!);
        throw Expected(node, label, $"one of {string.Join(", ", Enum.GetNames(type).Select(n => $"\"{n}\""))}", e);
    }

    /// <summary>
    /// Reduces the path to the target node and the component's position on it. The target's own
    /// settings may still be unread, since only the classes found in the first pass are needed.
    /// </summary>
    private ValueRecipe ReadComponentReference(Type type, JsonElement e, int node, string label)
    {
        var targetPath = Text(e, node, label, "the path of an object carrying a " + type.Name);
        var target = reader.FindNode(targetPath, node, label);
        var component = reader.FindComponent(target, type);
        if (component < 0)
            throw reader.Fault(node, label, $"the object \"{reader.Plan.PathOf(target)}\" carries no {type.Name}");
        return ValueRecipe.ComponentOf(target, component);
    }

    private ValueRecipe ReadTemplate(JsonElement e, int node, string label)
    {
        var name = Text(e, node, label, "a template file name");
        // Without a resolver the text has been checked but nothing is looked up, and a null
        // constant takes the setting's place.
        if (reader.Resolver is not { } resolver)
            return ValueRecipe.Constant(null);
        // Any failure, including a fault inside the template file, is wrapped so that the message
        // starts from the setting that named it.
        try
        {
            return ValueRecipe.Constant(resolver.ResolveTemplate(name, reader.File));
        }
        catch (Exception ex)
        {
            throw reader.Fault(node, label, $"the template \"{name}\" cannot be loaded: {ex.Message}", ex);
        }
    }

    private ValueRecipe ReadModel(JsonElement e, int node, string label)
    {
        var name = Text(e, node, label, "a model file name (.glb)");
        // This comes before the resolver test, so a wrong ending is refused even when models are
        // not looked up. Case is ignored: "Tree.GLB" passes.
        if (!name.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
            throw reader.Fault(node, label, $"the model \"{name}\" is not a binary glTF file (.glb), the only model kind read");
        if (reader.Resolver is not { } resolver)
            return ValueRecipe.Constant(null);
        // Names are compared exactly as written. A hit needs no second header check, because a
        // model is added only after passing it.
        if (models.TryGetValue(name, out var known))
            return known;
        Model model;
        try
        {
            model = resolver.ResolveModel(name, reader.File);
        }
        catch (Exception ex)
        {
            throw reader.Fault(node, label, $"the model \"{name}\" cannot be loaded: {ex.Message}", ex);
        }
        if (GlbHeader.Problem(model.Bytes) is { } problem)
            throw reader.Fault(node, label, $"the model \"{name}\" is not a binary glTF 2 file: {problem}");
        var value = ValueRecipe.Constant(model);
        models.Add(name, value);
        return value;
    }

    /// <summary>
    /// An empty text is refused like a wrong kind of value, so callers always get at least one
    /// character.
    /// </summary>
    private string Text(JsonElement e, int node, string label, string what) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : throw Expected(node, label, what, e);

    private AuthoringException Expected(int node, string label, string what, JsonElement found) =>
        reader.Fault(node, label, $"expected {what}, found {PlanReader.Kind(found)}");

    /// <summary>
    /// Accepts one-dimensional arrays and List&lt;T&gt; itself. Anything else, such as
    /// IList&lt;T&gt; or a class derived from List&lt;T&gt;, gives null and ends in the fault that
    /// the field cannot be set.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
            return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// A generic type's name ends in a backtick and a count, which is cut off before the arguments
    /// are added: List`1 of int becomes "List&lt;Int32&gt;".
    /// </summary>
    private static string TypeName(Type type) => type.IsGenericType
        ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>"
        : type.Name;
}
