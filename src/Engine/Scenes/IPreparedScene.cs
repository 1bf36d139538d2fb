namespace PageLife.Engine;

/// <summary>A scene that has been read and is ready to be built.</summary>
public interface IPreparedScene
{
    /// <summary>Builds the scene's objects into a fresh scene, on the main thread.</summary>
    void Populate(Scene scene);
}
