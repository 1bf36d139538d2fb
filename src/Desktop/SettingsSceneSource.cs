using System.Text.Json.Nodes;
using JsonNode = System.Text.Json.Nodes.JsonNode;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// A scene file read with some component settings replaced before it is built: every component of a type gets the
/// given value for the field, as if the file had said so. The host uses it for what only the run knows (addresses).
/// </summary>
internal sealed class SettingsSceneSource(string fileName, FileAssetResolver content, IReadOnlyList<SceneSetting> settings)
    : ISceneSource
{
    /// <inheritdoc />
    public string Name { get; } = Path.GetFileName(fileName).Replace(".scene.json", "", StringComparison.Ordinal);

    /// <inheritdoc />
    public IPreparedScene Prepare(IProgress<float> progress, CancellationToken cancel)
    {
        string json;
        try
        {
            json = File.ReadAllText(content.FullPath(fileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AuthoringException(fileName, "", "", $"the file cannot be read: {ex.Message}", ex);
        }
        progress.Report(0.1f);
        cancel.ThrowIfCancellationRequested();
        var scene = SceneReader.Read(Apply(json), fileName, content, content.Registry);
        progress.Report(1f);
        return scene;
    }

    /// <summary>The file's text with the settings applied; a file that is no JSON is passed on for the reader to report.</summary>
    public string Apply(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException)
        {
            return json;
        }
        if (root?["objects"] is not JsonArray objects)
            return json;
        foreach (var o in objects)
            Visit(o);
        return root.ToJsonString();
    }

    private void Visit(JsonNode? node)
    {
        if (node is not JsonObject o)
            return;
        if (o["components"] is JsonArray components)
            foreach (var c in components.OfType<JsonObject>())
                foreach (var s in settings)
                    if (c["type"]?.GetValueKind() == System.Text.Json.JsonValueKind.String && (string?)c["type"] == s.Component)
                        c[s.Field] = s.Value;
        if (o["children"] is JsonArray children)
            foreach (var child in children)
                Visit(child);
    }
}
