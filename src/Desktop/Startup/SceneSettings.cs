using System.Text.Json.Nodes;
using JsonNode = System.Text.Json.Nodes.JsonNode;

namespace PageLife.Desktop;

/// <summary>
/// Component settings written over a scene file's text before it is read: every component of a type gets the given
/// value for the field, as if the file had said so. The host uses it for what only the run knows (addresses).
/// </summary>
internal sealed class SceneSettings(IReadOnlyList<SceneSetting> settings)
{
    /// <summary>The file's text with the settings applied; a file that is no JSON is passed on for the reader to report.</summary>
    public string Apply(string json)
    {
        if (!SceneText.TryReadObjects(json, out var root, out var objects))
            return json;
        foreach (var o in objects)
            Visit(o, "");
        return root.ToJsonString();
    }

    private void Visit(JsonNode? node, string parentPath)
    {
        if (node is not JsonObject o)
            return;
        var path = $"{parentPath}/{(o["name"]?.GetValueKind() == System.Text.Json.JsonValueKind.String ? (string?)o["name"] : "")}";
        if (o["components"] is JsonArray components)
            foreach (var c in components.OfType<JsonObject>())
                foreach (var s in settings)
                    if (c["type"]?.GetValueKind() == System.Text.Json.JsonValueKind.String && (string?)c["type"] == s.Component
                        && (s.ObjectPath is null || s.ObjectPath == path))
                        c[s.Field] = s.Value.DeepClone();
        if (o["children"] is JsonArray children)
            foreach (var child in children)
                Visit(child, path);
    }
}
