using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>The app's scenes in build order, with this run's content addresses written over the authored ones.</summary>
internal static class AppSceneList
{
    /// <summary>Build index of the connectivity gate.</summary>
    public const int Gate = 0;

    /// <summary>Build index of the AR screen.</summary>
    public const int ArScreen = 3;

    /// <summary>The scene files, relative to the content folder, in build order.</summary>
    public static readonly string[] Files =
        ["Scenes/Gate.scene.json", "Scenes/Splash.scene.json", "Scenes/Menu.scene.json", "Scenes/Ar.scene.json"];

    /// <summary>The scene list: the probe and every page loader's catalogue point at the run's content.</summary>
    public static SceneList Create(ContentAddresses addresses, FileAssetResolver content)
    {
        var settings = new SceneSettings(
        [
            new("InternetConnection", "http_URL", addresses.Probe),
            new("LoadAssetBundle", "json_path", addresses.Catalogue),
        ]);
        return new SceneList(Files.Select(f => new FileSceneSource(f, content, settings.Apply)));
    }
}
