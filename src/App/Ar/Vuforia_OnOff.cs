#pragma warning disable CS0649 // settings are filled from the scene file by name

using PageLife.Engine;

namespace PageLife.App;

/// <summary>
/// Switches the AR camera on and off, showing its info modal while it is on. Content may carry one: with
/// <c>on_set_active</c> it switches the camera off when its object is shown.
/// </summary>
[ContentComponent]
public sealed class Vuforia_OnOff : Component
{
    private SceneObject? Vuforia_info_modal;

    /// <summary>Heading in the scene editor: "Wyłączanie podczas aktywowania danego obiektu".</summary>
    private bool on_set_active;

    /// <summary>Shows the info modal and switches the AR camera on.</summary>
    public void Vuforia_on()
    {
        Vuforia_info_modal?.SetActive(true);
        Camera.Enabled = true;
    }

    /// <summary>Hides the info modal and switches the AR camera off.</summary>
    public void Vuforia_off()
    {
        Vuforia_info_modal?.SetActive(false);
        Camera.Enabled = false;
    }

    /// <summary>Flips the AR camera; the info modal is left as it is.</summary>
    public void Vuforia_toggle() => Camera.Enabled = !Camera.Enabled;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (on_set_active)
            Vuforia_off();
    }

    private ArCamera Camera => Services.Require<ArSession>().Camera;
}
