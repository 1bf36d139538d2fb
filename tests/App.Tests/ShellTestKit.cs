using System.Reflection;
using PageLife.App;
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.App.Tests;

/// <summary>Builds the shell's objects in code and fills their settings by name, as a scene file would.</summary>
internal static class ShellTestKit
{
    /// <summary>Sets a field of a component by its name, private ones included.</summary>
    public static T Set<T>(this T component, string field, object? value) where T : Component
    {
        var info = typeof(T).GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new ArgumentException($"{typeof(T).Name} has no field {field}.");
        info.SetValue(component, value);
        return component;
    }

    /// <summary>Reads a field of a component by its name.</summary>
    public static object? Get<T>(this T component, string field) where T : Component =>
        typeof(T).GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(component);

    /// <summary>Adds a scripts holder with a loader, its loading screen and its slider (range 0 to 100).</summary>
    public static Holder AddScriptsHolder(Scene scene, int backSceneIndex = 0)
    {
        var screen = scene.Add(new SceneObject("Loading"));
        var bar = screen.AddChild(new SceneObject("Bar"));
        var slider = bar.AddComponent<Slider>();
        slider.MaxValue = 100;
        var holder = scene.Add(new SceneObject("_SCRIPTS"));
        var manager = holder.AddComponent<LoadLevelManager>()
            .Set("loadingLevelScreen", screen)
            .Set("slider", slider)
            .Set("back_scene_index", backSceneIndex);
        return new Holder(manager, screen, slider);
    }

    /// <summary>A scene list of code scenes, each with a scripts holder; the hook adds the scene's own objects.</summary>
    public static SceneList Scenes(int count, Action<int, Scene, Holder>? extra = null, Func<int, int>? backIndex = null) =>
        new(Enumerable.Range(0, count).Select(i => (ISceneSource)new CodeSceneSource($"scene {i}", scene =>
        {
            var holder = AddScriptsHolder(scene, backIndex?.Invoke(i) ?? 0);
            extra?.Invoke(i, scene, holder);
        })));

    /// <summary>A fixture whose scene loads are scripted by the test.</summary>
    public static (RuntimeFixture Fixture, ScriptedSceneLoader Loader) ScriptedFixture(int seed = 1234)
    {
        var fixture = new RuntimeFixture(seed: seed);
        var loader = new ScriptedSceneLoader(fixture.Runtime);
        fixture.Services.With<ISceneLoader>(loader);
        return (fixture, loader);
    }

    /// <summary>The objects of a scripts holder.</summary>
    public sealed record Holder(LoadLevelManager Manager, SceneObject LoadingScreen, Slider Slider);
}
