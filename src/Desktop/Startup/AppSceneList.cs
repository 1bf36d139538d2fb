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

    /// <summary>The app's content folder, the links its scenes and templates make to the authored content server moved to the run's.</summary>
    public static FileAssetResolver Resolver(ContentAddresses addresses, ComponentRegistry registry) =>
        new(AppContext.BaseDirectory, registry, AuthoredOrigin.For(addresses).Apply);

    /// <summary>
    /// The scene list: the probe and every page loader's catalogue point at the run's content; with page targets, the
    /// AR screen has a target for each of the book's pages, with a field of view its scene camera sees as the camera
    /// does, and its help speaks of the kind of camera in use.
    /// </summary>
    public static SceneList Create(ContentAddresses addresses, FileAssetResolver content, PageTargets? pages = null, float? cameraFieldOfView = null,
        CameraKind camera = CameraKind.Virtual)
    {
        List<SceneSetting> values =
        [
            new("InternetConnection", "http_URL", addresses.Probe),
            new("LoadAssetBundle", "json_path", addresses.Catalogue),
        ];
        if (cameraFieldOfView is { } fov)
            values.Add(new("SceneCamera", "FieldOfView", fov));
        var help = CameraHelp.For(camera);
        return new SceneList(Files.Select(f => new FileSceneSource(f, content, values, pages is null && help is null ? null : scene =>
        {
            pages?.AddTo(scene, content, f);
            CameraHelp.Write(scene, help);
        })));
    }
}
