/*
 * Turns template JSON into an ObjectTemplate in two passes. Read parses the text and has Check
 * walk the whole tree, so an unregistered component or unusable picture fails while the bundle is
 * being read. Build runs later, when the template's factory is called, and makes a new object tree
 * from the same JSON.
 */
using System.Text.Json;
using PageLife.Engine;

namespace PageLife.Engine.Tests;

/// <summary>A small template reader for bundle tests: names, tags, children, and components from a fixed list.</summary>
internal sealed class BundleTestReader : IBundleTemplateReader
{
    private static readonly Dictionary<string, Func<Component>> Registered = new()
    {
        ["ImageTarget"] = () => new ImageTarget(),
        ["Image"] = () => new Image(),
    };

    public ObjectTemplate Read(string entryName, string text, BundleContent content)
    {
        using var document = JsonDocument.Parse(text);
        // The factory outlives the document, which is disposed when Read returns; without Clone,
        // Build would read a disposed document.
        var root = document.RootElement.GetProperty("root").Clone();
        Check(root, entryName, content);
        return ObjectTemplate.FromFactory(root.GetProperty("name").GetString()!, () => Build(root));
    }

    private static void Check(JsonElement node, string entryName, BundleContent content)
    {
        if (node.TryGetProperty("components", out var components))
            foreach (var c in components.EnumerateArray())
            {
                var type = c.GetProperty("type").GetString()!;
                if (!Registered.ContainsKey(type))
                    throw new InvalidDataException($"{entryName}: \"{type}\" is not a registered component.");
                // The picture is resolved relative to the template's entry and the result dropped:
                // the call is there to fail early, and Build does not set it.
                if (c.TryGetProperty("Picture", out var picture))
                    content.Picture(content.Resolve(picture.GetString()!, entryName));
            }
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                Check(child, entryName, content);
    }

    private static SceneObject Build(JsonElement node)
    {
        var o = new SceneObject(node.GetProperty("name").GetString()!);
        if (node.TryGetProperty("tag", out var tag))
            o.Tag = tag.GetString()!;
        // Indexing Registered needs no test here because Check has already refused unknown types;
        // its factories give each component entry a new instance.
        if (node.TryGetProperty("components", out var components))
            foreach (var c in components.EnumerateArray())
                o.AddComponent(Registered[c.GetProperty("type").GetString()!]());
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                o.AddChild(Build(child));
        return o;
    }
}
