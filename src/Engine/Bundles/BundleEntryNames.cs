namespace PageLife.Engine;

/// <summary>The rules for names inside a bundle archive: relative, '/'-separated, never climbing out.</summary>
public static class BundleEntryNames
{
    /// <summary>The manifest's entry name.</summary>
    public const string Manifest = "bundle.json";

    /// <summary>Why a name is not acceptable as an entry name, or null when it is.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0)
            return "has an empty name";
        if (name.StartsWith('/') || name.StartsWith('\\') || (name.Length >= 2 && name[1] == ':'))
            return "has an absolute name";
        if (name.Contains('\\'))
            return "uses '\\' in its name (entry names use '/')";
        if (name.Any(char.IsControl))
            return "has a control character in its name";
        var parts = name.Split('/');
        if (parts.Any(p => p == ".."))
            return "climbs out of the archive (\"..\")";
        if (parts.Any(p => p == "." || (p.Length == 0)))
            return "has an empty or \".\" step in its name";
        return null;
    }

    /// <summary>Resolves a name written in an entry, relative to that entry's folder; null when it climbs out or is absolute.</summary>
    public static string? Resolve(string name, string fromEntry)
    {
        if (name.Length == 0 || name.StartsWith('/') || name.StartsWith('\\') || name.Contains('\\') || (name.Length >= 2 && name[1] == ':'))
            return null;
        var slash = fromEntry.LastIndexOf('/');
        var parts = new List<string>(slash < 0 ? [] : fromEntry[..slash].Split('/'));
        foreach (var part in name.Split('/'))
        {
            if (part is "" or ".")
                continue;
            if (part == "..")
            {
                if (parts.Count == 0)
                    return null;
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(part);
        }
        return parts.Count == 0 ? null : string.Join('/', parts);
    }
}
