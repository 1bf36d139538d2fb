namespace PageLife.Engine;

/// <summary>
/// A file given as input that is no regular file, too large or unreadable; the message names it and says why
/// ("The page image /p/1.png is a named pipe, not a regular file.").
/// </summary>
public sealed class InputFileException(string path, string kind, string reason) : IOException($"The {kind} {(path.Length == 0 ? "\"\"" : path)} {reason}.")
{
    /// <summary>The file as it was named.</summary>
    public string Path { get; } = path;

    /// <summary>Why it cannot be read, said of the file: "is a named pipe, not a regular file".</summary>
    public string Reason { get; } = reason;
}
