namespace PageLife.Desktop;

/// <summary>A source folder that cannot be packed; the message names the file, object and field at fault.</summary>
internal sealed class PackException(string message) : Exception(message);
