namespace PageLife.Desktop;

/// <summary>
/// Where the tracker keeps the page features it has computed: $XDG_CACHE_HOME/pagelife, else ~/.cache/pagelife, else
/// (no home, as under some service accounts) a folder in the system's temporary directory.
/// </summary>
internal static class FeatureCacheFolder
{
    /// <summary>The folder for this user, from the environment.</summary>
    public static string ForUser() => For(
        Environment.GetEnvironmentVariable("XDG_CACHE_HOME"),
        Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Path.GetTempPath(),
        Environment.UserName);

    /// <summary>The folder for a cache root, a home and a temporary directory; a relative path counts as none.</summary>
    public static string For(string? xdgCacheHome, string? home, string temporary, string user)
    {
        if (xdgCacheHome is { Length: > 0 } && Path.IsPathFullyQualified(xdgCacheHome))
            return Path.Combine(xdgCacheHome, "pagelife", "page-features");
        if (home is { Length: > 0 } && Path.IsPathFullyQualified(home))
            return Path.Combine(home, ".cache", "pagelife", "page-features");
        return Path.Combine(temporary, $"pagelife-{user}", "page-features");
    }
}
