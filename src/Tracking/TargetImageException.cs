namespace PageLife.Tracking;

/// <summary>A page image of a target folder that cannot be used; the message names the file.</summary>
public sealed class TargetImageException(string message) : Exception(message);
