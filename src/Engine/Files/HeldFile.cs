namespace PageLife.Engine;

/// <summary>
/// An input file opened and checked (<see cref="InputFile.Hold"/>) and kept open while another reader reads it by a
/// name: a child process (ffmpeg, ffprobe) or a library that takes only names opens <see cref="OpenName"/>, the
/// kernel's name of this open file, so it reads the very file that was checked even when the named path has become a
/// pipe, a device or a link since.
/// </summary>
public sealed class HeldFile : IDisposable
{
    internal HeldFile(string path, FileStream stream)
    {
        Path = path;
        Stream = stream;
        var added = false;
        stream.SafeFileHandle.DangerousAddRef(ref added);
        try
        {
            OpenName = $"/proc/{Environment.ProcessId}/fd/{stream.SafeFileHandle.DangerousGetHandle()}";
        }
        finally
        {
            if (added)
                stream.SafeFileHandle.DangerousRelease();
        }
    }

    /// <summary>The file as it was named.</summary>
    public string Path { get; }

    /// <summary>The open file, to read from in this process.</summary>
    public FileStream Stream { get; }

    /// <summary>The name under which this process and its children open the same file while it is held.</summary>
    public string OpenName { get; }

    /// <summary>
    /// Where the open file lies now, as the kernel keeps it (links resolved, the file followed when it was moved), or
    /// null when it has no path any more (it was deleted).
    /// </summary>
    public string? OpenedPath
    {
        get
        {
            var target = new FileInfo(OpenName).LinkTarget;
            return target is null || !target.StartsWith('/') || target.EndsWith(" (deleted)", StringComparison.Ordinal) ? null : target;
        }
    }

    /// <inheritdoc />
    public void Dispose() => Stream.Dispose();
}
