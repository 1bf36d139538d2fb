using PageLife.Engine;

#pragma warning disable CS0649 // settings are filled from the scene file by name

namespace PageLife.App;

/// <summary>Hides or shows one scene object, for controls of the scene or of content.</summary>
[ContentComponent]
public sealed class Hide_Show_UI : Component
{
    private SceneObject? ObjectToHide;

    /// <summary>Hides the object.</summary>
    public void hideUI() => ObjectToHide?.SetActive(false);

    /// <summary>Shows the object.</summary>
    public void showUI() => ObjectToHide?.SetActive(true);
}
