using System.Text.Json.Nodes;
using JsonNode = System.Text.Json.Nodes.JsonNode;

namespace PageLife.Desktop;

/// <summary>Reads a scene file's text for rewriting it before the scene reader sees it.</summary>
internal static class SceneText
{
    /// <summary>The file's root and its "objects" array; false for a text that is no JSON or has no such array, which is passed on as it is for the reader to report.</summary>
    public static bool TryReadObjects(string json, out JsonNode root, out JsonArray objects)
    {
        root = null!;
        objects = null!;
        try
        {
            if (JsonNode.Parse(json) is not { } parsed || parsed["objects"] is not JsonArray array)
                return false;
            (root, objects) = (parsed, array);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
