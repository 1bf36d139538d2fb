namespace PageLife.Desktop;

/// <summary>
/// One video device of the machine: its node (/dev/video0), the name its driver gives it, and what it answered about
/// itself, or the <see cref="Problem"/> that kept it from answering.
/// </summary>
internal sealed record VideoDevice(string Node, string? Name, V4l2Answer? Answer, string? Problem)
{
    /// <summary>The device's name: the driver's, else the card's, else none.</summary>
    public string Title => Name ?? Answer?.Card ?? "(no name)";

    /// <summary>Whether the device can be used as a camera.</summary>
    public bool Captures => Answer?.Captures == true;
}
