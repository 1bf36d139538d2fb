using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>Maps a request path onto a file inside a content directory, refusing every way out of it.</summary>
internal sealed class ContentPaths
{
    private readonly string root;

    /// <summary>Serves files below a directory; the directory's own links are resolved once, here.</summary>
    internal ContentPaths(string directory)
    {
        root = RealPath(Path.GetFullPath(directory));
    }

    /// <summary>The resolved directory.</summary>
    internal string Root => root;

    /// <summary>
    /// The file a request path names, or null when it names none inside the directory: a climbing segment (also
    /// one that arrived percent-encoded), a backslash, a hidden name, a link that leads out, or no such file.
    /// </summary>
    internal string? Resolve(string requestPath)
    {
        var segments = requestPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
            return null;
        foreach (var segment in segments)
        {
            // Kestrel leaves "%2F" and "%5C" encoded in the path; anything still holding '%' is refused
            // rather than decoded twice.
            if (segment.StartsWith('.') || segment.Contains('\\') || segment.Contains('%') || segment.Contains('\0'))
                return null;
        }
        var candidate = Path.Combine([root, .. segments]);
        if (!File.Exists(candidate))
            return null;
        var real = RealPath(candidate);
        return IsInside(real) && File.Exists(real) ? real : null;
    }

    /// <summary>
    /// The file a request path names, opened and checked as the file it is: a regular file (a named pipe would hold the
    /// answer for ever) that, once open, still lies inside the directory. The answer is read from this open file, so a
    /// path swapped for a pipe or a link out between the check and the read serves nothing else. Null when there is none.
    /// </summary>
    internal HeldFile? Open(string requestPath)
    {
        if (Resolve(requestPath) is not { } file)
            return null;
        HeldFile held;
        try
        {
            held = InputFile.Hold(file, InputKind.ServedFile);
        }
        catch (InputFileException)
        {
            return null;
        }
        if (held.OpenedPath is { } opened && IsInside(opened))
            return held;
        held.Dispose();
        return null;
    }

    /// <summary>Where a path really leads when that is outside the directory (through a link), or null when it stays inside.</summary>
    internal string? LeadsOutside(string fullPath)
    {
        var real = RealPath(Path.GetFullPath(fullPath));
        return IsInside(real) || real == root ? null : real;
    }

    private bool IsInside(string path) =>
        path.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar,
            StringComparison.Ordinal);

    // Resolves every link along the path, the way the operating system will when the file is opened.
    private static string RealPath(string fullPath)
    {
        var parts = fullPath.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = Path.GetPathRoot(fullPath) ?? "/";
        var hops = 0;
        foreach (var part in parts)
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is null)
                continue;
            if (++hops > 40)
                throw new IOException($"Too many links along {fullPath}.");
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            current = target is null ? current : RealPath(Path.GetFullPath(target.FullName));
        }
        return current;
    }
}
