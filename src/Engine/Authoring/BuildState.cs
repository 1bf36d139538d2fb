namespace PageLife.Engine;

/// <summary>The objects and components of one copy being built, by their place in the file.</summary>
internal sealed class BuildState(SceneObject[] objects, Component[][] components)
{
    public SceneObject[] Objects { get; } = objects;

    public Component[][] Components { get; } = components;
}
