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

    /// <summary>The app's content folder, its templates' links on the authored content server moved to the run's.</summary>
    public static FileAssetResolver Resolver(ContentAddresses addresses, ComponentRegistry registry) =>
        new(AppContext.BaseDirectory, registry, AuthoredOrigin.For(addresses).Apply);

    /// <summary>
    /// The scene list: the probe and every page loader's catalogue point at the run's content, as do the links on the
    /// authored content server; with page targets, the AR screen has a target for each of the book's pages, with a
    /// field of view its scene camera sees as the camera does, and its help speaks of the kind of camera in use.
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
        if (CameraHelp.For(camera) is { } help)
            values.Add(new("Text", "Value", help, CameraHelp.TextObject));
        var settings = new SceneSettings(values);
        var origin = AuthoredOrigin.For(addresses);
        Func<string, string> rewrite = pages is null ? json => settings.Apply(origin.Apply(json)) : json => pages.Apply(settings.Apply(origin.Apply(json)));
        return new SceneList(Files.Select(f => new FileSceneSource(f, content, rewrite)));
    }
}
