using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// Fetches the served addresses of a catalogue's records through the app's own web client (its limits, redirects and
/// time-outs) and checks that each holds what its record needs: a bundle with the named template, a picture the
/// gallery's decoder takes within its budget at the size it shows it, a video the player's probe reads (and whose MP4
/// index is not at its end), a page or PDF that answers.
/// </summary>
internal sealed class OnlineChecker(WebClient web)
{
    /// <summary>Checks each link at its address, showing progress; returns their faults in link order.</summary>
    internal async Task<List<CatalogueFault>> CheckAsync(IReadOnlyList<(ContentLink Link, string Address)> links, ProgressBar progress)
    {
        var faults = new List<CatalogueFault>();
        foreach (var (link, address) in links)
        {
            progress.Show(address);
            faults.AddRange((await ProblemsAsync(link, address)).Select(p => p.For(link)));
            progress.Step();
        }
        progress.Finish();
        return faults;
    }

    private async Task<IEnumerable<ContentProblem>> ProblemsAsync(ContentLink link, string address)
    {
        if (link.Kind == LinkKind.Video)
            return await Task.Run(() => VideoCheck.Link(address).ToList());
        if (link.Kind == LinkKind.Picture)
        {
            using var picture = await web.FetchAsync(address, LocalFileChecker.GalleryDecoder);
            var problem = picture.Failure switch
            {
                WebFailure.None => null,
                WebFailure.Undecodable => $"{address}: the app refuses the picture: {picture.Cause}",
                _ => Failed(address, picture),
            };
            picture.Picture?.Release();
            return problem is null ? [] : [ContentProblem.Fault(problem)];
        }
        using var request = await web.FetchAsync(address, link.Kind == LinkKind.Bundle ? ResponseKind.Bundle : ResponseKind.Other);
        if (request.Failure != WebFailure.None)
            return [FetchProblem(link.Kind, address, request)];
        return link.Kind switch
        {
            LinkKind.Bundle => BundleInspector.Problem(request.Bytes, link.Template ?? "") is { } p ? [ContentProblem.Fault($"{address}: {p}")] : [],
            LinkKind.Pdf => request.Bytes.AsSpan().StartsWith("%PDF"u8) ? [] : [ContentProblem.Fault($"{address} is no PDF document")],
            _ => [],
        };
    }

    // The browser, not the app, opens a page or a document: any size will do, and a page this machine cannot reach
    // may still be reached by the reader's.
    private static ContentProblem FetchProblem(LinkKind kind, string address, WebRequest request)
    {
        var forBrowser = kind is LinkKind.WebPage or LinkKind.Pdf;
        if (forBrowser && request.Failure == WebFailure.TooLarge)
            return ContentProblem.Warning($"{address} is larger than this check reads ({request.Cause}); the browser opens it as it is");
        if (kind == LinkKind.WebPage && request.Failure is WebFailure.CannotConnect or WebFailure.Stalled)
            return ContentProblem.Warning($"{address} cannot be reached from here: {request.Cause}");
        return ContentProblem.Fault(Failed(address, request));
    }

    /// <summary>A failed request in a report's words: the status a server answered, or why nothing usable came.</summary>
    internal static string Failed(string address, WebRequest request) => request.Failure == WebFailure.HttpStatus
        ? $"{address} answers {request.Cause.Replace("HTTP/1.1 ", "", StringComparison.Ordinal)}"
        : $"{address} cannot be fetched: {request.Cause}";
}
