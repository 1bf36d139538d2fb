/*
 * Checks that settings given to a FileSceneSource replace values read from a scene file. Source
 * writes the JSON to a temporary folder; Prepare then reads it and applies the settings, and the
 * Populate it yields builds the objects in a fixture's scene. A setting that does not fit already
 * fails in Prepare, before any scene exists.
 */
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

/// <summary>Settings a host writes over a scene file's: every component of the type gets the value, nothing else changes.</summary>
public sealed class SceneSettingTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pagelife-scenesettings-").FullName;

    private FileSceneSource Source(string json, params SceneSetting[] settings)
    {
        File.WriteAllText(Path.Combine(root, "s.scene.json"), json);
        return new FileSceneSource("s.scene.json", new FileAssetResolver(root, new ComponentRegistry()), settings);
    }

    [Fact]
    public void The_run_writes_its_values_over_every_component_of_the_named_type_and_nothing_else()
    {
        // B's Text has no Value of its own and sits one level down, so the setting must add fields
        // as well as replace them and must reach children. TextMesh also has a Value, which shows
        // that the type name is matched whole.
        var source = Source("""
            { "name": "s", "objects": [
              { "name": "A", "components": [ { "type": "Text", "Value": "old", "FontSize": 12 }, { "type": "TextMesh", "Value": "keep" } ],
                "children": [ { "name": "B", "components": [ { "type": "Text" } ] } ] } ] }
            """, new SceneSetting("Text", "Value", "run"), new SceneSetting("Text", "FontSize", 30.0));
        // The double 30.0 arrives as the float 30 in FontSize.
        using var fixture = new RuntimeFixture();
        var scene = fixture.Load(source.Prepare(new Progress<float>(), default).Populate);
        var a = scene.Roots.Single();
        Assert.Equal(("run", 30f), (a.GetComponent<Text>()!.Value, a.GetComponent<Text>()!.FontSize));
        Assert.Equal("keep", a.GetComponent<TextMesh>()!.Value);
        Assert.Equal("run", a.FindChild("B")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_setting_of_a_field_the_component_lacks_fails_naming_the_file_and_object()
    {
        var source = Source("""{ "name": "s", "objects": [ { "name": "A", "components": [ { "type": "Text" } ] } ] }""",
            new SceneSetting("Text", "json_path", "x"));
        var error = Assert.Throws<AuthoringException>(() => source.Prepare(new Progress<float>(), default));
        Assert.Contains("s.scene.json", error.Message);
        Assert.Contains("/A", error.Message);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}
