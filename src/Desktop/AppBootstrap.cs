using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>Builds what the window runs: the scene list and the build index to start at.</summary>
public static class AppBootstrap
{
    /// <summary>The scenes and the starting build index for a set of run options.</summary>
    public static (SceneList Scenes, int StartIndex) Create(RunOptions options, AppServices services)
    {
        var scenes = new SceneList([SampleScene.Source()]);
        var start = options.Scene ?? 0;
        if (scenes.At(start) is null)
            throw new RunUsageException($"--scene {start} names no scene (there are {scenes.Count})");
        if (options.Page is { } page)
            services.Log.Info($"The sample scene has no page loader; page {page} is not loaded.");
        return (scenes, start);
    }
}
