namespace PageLife.Desktop;

/// <summary>A camera that cannot give pictures (missing, busy, unplugged, unreadable); the message says which and why.</summary>
internal sealed class CameraUnavailableException(string message) : Exception(message);
