namespace PageLife.Engine;

/// <summary>A file given as input that is no regular file, too large or unreadable; the message names it and says why.</summary>
public sealed class InputFileException(string path, string message) : IOException(message)
{
    /// <summary>The file as it was named.</summary>
    public string Path { get; } = path;
}
