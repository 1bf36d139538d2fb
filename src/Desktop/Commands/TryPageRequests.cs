using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Watches the web client of a try-page run: each request that ends without what it was for is written as a failure
/// of its own with its address and cause ("picture failed: URL: CAUSE", the catalogue's, a bundle's), and the
/// gallery's pictures are counted.
/// </summary>
internal sealed class TryPageRequests
{
    private readonly TryPageReport report;
    private readonly List<string> failed = [];
    private int picturesLoaded;
    private int picturesFailed;

    /// <summary>Starts watching the client's requests.</summary>
    public TryPageRequests(WebClient web, TryPageReport report)
    {
        this.report = report;
        web.Ended += Ended;
    }

    /// <summary>What the verdict says of the requests that failed.</summary>
    public IEnumerable<string> Failures()
    {
        if (picturesFailed > 0)
            yield return $"{picturesFailed} of {picturesLoaded + picturesFailed} pictures did not load";
        foreach (var what in failed)
            yield return what;
    }

    /// <summary>What the verdict says of the pictures that loaded.</summary>
    public IEnumerable<string> Details()
    {
        if (picturesLoaded > 0 && picturesFailed == 0)
            yield return $"{picturesLoaded} picture{(picturesLoaded == 1 ? "" : "s")} loaded";
    }

    private void Ended(WebRequest request)
    {
        var cause = request.Cause;
        var picture = request.Kind == ResponseKind.Picture;
        if (picture && cause.Length == 0)
            picturesLoaded++;
        if (cause.Length == 0)
            return;
        var what = Name(request.Kind);
        report.Event($"{what} failed: {request.Address}: {cause}");
        if (picture)
            picturesFailed++;
        else if (failed.Count < 10)
            failed.Add($"the {what} {request.Address} did not load");
    }

    private static string Name(ResponseKind kind) => kind switch
    {
        ResponseKind.Catalogue => "catalogue",
        ResponseKind.Picture => "picture",
        ResponseKind.Bundle => "bundle",
        _ => "request",
    };
}
