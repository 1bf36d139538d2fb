#pragma warning disable CS0649 // settings are filled from the scene file by name

using PageLife.Engine;

namespace PageLife.App;

/// <summary>Hides the scan hint while a page is tracked and shows it again when tracking is lost.</summary>
[ContentComponent]
public sealed class Vuforia_targetFoundLost : Component
{
    private SceneObject? targetCanvas;

    /// <summary>Bound to an image target's found event.</summary>
    public void targetFound() => targetCanvas?.SetActive(false);

    /// <summary>Bound to an image target's lost event.</summary>
    public void targetLost() => targetCanvas?.SetActive(true);
}
