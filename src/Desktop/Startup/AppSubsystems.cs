using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>Registers the services the app's subsystems need beyond the platform's: AR tracking, bundles and video.</summary>
internal static class AppSubsystems
{
    /// <summary>Adds the AR session over a tracker source, the registry and the bundle cache read with it, and a video backend.</summary>
    public static ArSession Register(AppServices services, ITrackerSource tracker, ComponentRegistry registry, IVideoBackend video)
    {
        var session = new ArSession(tracker);
        services.With(session)
            .With(registry)
            .With(new AssetBundles(new AssetBundleDecoder(new AuthoringBundleTemplateReader(registry))))
            .With(video);
        return session;
    }
}
