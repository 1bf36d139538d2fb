using System.CommandLine;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>--no-cache, which run and try-page share, and the web client each option gives.</summary>
internal static class CacheOption
{
    /// <summary>A new --no-cache option for a command.</summary>
    public static Option<bool> Create() => new("--no-cache")
    {
        Description = $"fetch catalogues, bundles and pictures whole every time, keeping none of them in {HttpCache.DefaultFolder()}",
    };

    /// <summary>The app's web client: with the cache in the user's cache folder, or without one.</summary>
    public static WebClient Client(bool noCache) =>
        new(WebClientOptions.Default with { Cache = noCache ? null : new HttpCache(HttpCache.DefaultFolder()) });
}
