namespace PageLife.Desktop;

/// <summary>A camera that cannot give pictures (missing, busy, unplugged, unreadable); the message says which and why.</summary>
internal sealed class CameraUnavailableException(string message) : Exception(message)
{
    /// <summary>
    /// Whether trying again cannot help: the fault is the file's own (no video, frames too large), not a device's that
    /// may come back.
    /// </summary>
    public bool Lasting { get; init; }
}
