namespace PageLife.Engine;

/// <summary>A button: a press and release on it fires its click event.</summary>
[ContentComponent]
public class Button : Component
{
    /// <summary>Fired on a click.</summary>
    public EventList OnClick { get; } = new();

    /// <summary>Whether the button reacts.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer that went down on the button is held; its image is then drawn darker.</summary>
    public bool IsPressed { get; internal set; }
}
