#pragma warning disable CS0649 // settings are filled from the scene file by name

using PageLife.Engine;

namespace PageLife.App;

/// <summary>The close action of loaded content: removes it after half a second, the full form restoring the AR screen first.</summary>
[ContentComponent]
public sealed class Destroy_gameObject : Component
{
    private const float RemovalDelay = 0.5f;

    private SceneObject? main_object;

    /// <summary>Removes the content after half a second and changes nothing else.</summary>
    public void destoryObject() => RemoveContent();

    /// <summary>Switches the AR camera on, restores portrait auto-rotation and the main canvas, then removes the content after half a second.</summary>
    public void destroy_and_turn_vuforia_on()
    {
        ScriptsHolder.Find<Vuforia_OnOff>(this)?.Vuforia_on();
        ScreenRules.ApplyPortraitAutoRotation(Services.Screen);
        ScriptsHolder.Find<LoadAssetBundle>(this)?.Main_canvas?.SetActive(true);
        RemoveContent();
    }

    // A second close within the delay keeps the first removal time: the content goes once, half a second after the first press.
    private void RemoveContent()
    {
        if (main_object is { IsDestroyPending: false })
            Destroy(main_object, RemovalDelay);
    }
}
