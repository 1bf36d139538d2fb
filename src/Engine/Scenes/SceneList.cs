namespace PageLife.Engine;

/// <summary>The app's ordered scene list; a scene's position is its build index.</summary>
public sealed class SceneList(IEnumerable<ISceneSource> scenes)
{
    private readonly ISceneSource[] scenes = scenes.ToArray();

    /// <summary>The number of scenes.</summary>
    public int Count => scenes.Length;

    /// <summary>The scene at a build index, or null when the index names none.</summary>
    public ISceneSource? At(int buildIndex) => buildIndex >= 0 && buildIndex < scenes.Length ? scenes[buildIndex] : null;
}
