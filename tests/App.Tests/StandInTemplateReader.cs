/*
 * Turns the JSON text of a bundle entry into an ObjectTemplate. Read parses the text, has Check
 * walk the whole tree for unregistered component types, and returns a template whose factory runs
 * Build on the same JSON. An unknown type therefore fails while the bundle is read, not later when
 * an object is made from it.
 */
using System.Numerics;
using System.Text.Json;
using PageLife.Engine;

namespace PageLife.App.Tests;

/// <summary>A small template reader for bundles in tests: names, tags, placement, children and a few components.</summary>
internal sealed class StandInTemplateReader : IBundleTemplateReader
{
    /// <summary>
    /// Holds factories rather than instances, because each object built needs a component of its
    /// own. Names match by exact case.
    /// </summary>
    private static readonly Dictionary<string, Func<Component>> Registered = new()
    {
        ["Image"] = () => new Image(),
        ["Text"] = () => new Text(),
    };

    public ObjectTemplate Read(string entryName, string text, BundleContent content)
    {
        using var document = JsonDocument.Parse(text);
        // The document is disposed when Read returns, but the factory reads the element later;
        // without the clone it would throw ObjectDisposedException.
        var root = document.RootElement.GetProperty("root").Clone();
        Check(root, entryName);
        return ObjectTemplate.FromFactory(root.GetProperty("name").GetString()!, () => Build(root));
    }

    private static void Check(JsonElement node, string entryName)
    {
        foreach (var c in Array(node, "components"))
        {
            var type = c.GetProperty("type").GetString()!;
            if (!Registered.ContainsKey(type))
                throw new InvalidDataException($"{entryName}: no component is registered as \"{type}\".");
        }
        foreach (var child in Array(node, "children"))
            Check(child, entryName);
    }

    private static SceneObject Build(JsonElement node)
    {
        var o = new SceneObject(node.GetProperty("name").GetString()!);
        if (node.TryGetProperty("tag", out var tag))
            o.Tag = tag.GetString()!;
        // An absent placement member leaves the new object's own default in place.
        if (node.TryGetProperty("position", out var p))
            o.Transform.LocalPosition = Vector(p);
        if (node.TryGetProperty("rotation", out var r))
            o.Transform.LocalEulerAngles = Vector(r);
        if (node.TryGetProperty("scale", out var s))
            o.Transform.LocalScale = Vector(s);
        foreach (var c in Array(node, "components"))
            o.AddComponent(Registered[c.GetProperty("type").GetString()!]());
        foreach (var child in Array(node, "children"))
            o.AddChild(Build(child));
        return o;
    }

    /// <summary>
    /// A missing member counts as an empty list, so leaf nodes can omit children and components.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement node, string member) =>
        node.TryGetProperty(member, out var list) ? list.EnumerateArray() : [];

    /// <summary>
    /// Needs at least three numbers; a shorter array throws.
    /// </summary>
    private static Vector3 Vector(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
}
