using PageLife.Engine;

namespace PageLife.App;

/// <summary>
/// One bundle fetch of the page loader (the start-up bundle, a 360 view, a target canvas) and the task that runs it:
/// wait half a second, request the bundle, test each frame whether it has arrived, then instantiate the named template
/// as a root object and release the bundle keeping it. A failed download hides the preloader and shows the error panel;
/// the 360 view's and the canvas's fetches also log the request's error text and their address, the start-up bundle's
/// logs nothing of its own.
/// </summary>
internal sealed record BundleFetch(string Address, string TemplateName, PageLoad Load)
{
    private const float Delay = 0.5f;

    /// <summary>The task; <paramref name="placed"/> finishes the placed object (its name, its place).</summary>
    public static IEnumerable<Wait> Run(LoadAssetBundle loader, BundleFetch fetch, Action<SceneObject> placed)
    {
        yield return Wait.Seconds(Delay);
        var load = fetch.Load;
        if (load.IsSuperseded)
            yield break;
        var request = loader.Bundles.Get(loader.Services.Web, load.IsStartUp ? fetch.Address : loader.Resolve(fetch.Address));
        while (!request.IsDone)
            yield return Wait.NextFrame;
        if (load.IsSuperseded)
            yield break;
        var failed = DownloadFailed(request);
        if (failed)
        {
            // The start-up bundle's written lines say nothing; the web client has logged the cause at debug.
            if (!load.IsStartUp)
                loader.Log.Info(request.Error);
            loader.HidePreloader();
            loader.ShowNetworkError();
        }
        if (!load.IsStartUp)
            loader.Log.Info(fetch.Address);
        if (!failed && Place(loader, request, fetch) is { } placedObject)
            placed(placedObject);
    }

    // A body that arrived but holds no readable bundle is not a failed download: Place reports it as such.
    private static bool DownloadFailed(WebRequest request) => request.Error.Length > 0 && request.DecodeError.Length == 0;

    // A response without a readable bundle or a bundle without the template shows the error panel instead of leaving
    // the spinner.
    private static SceneObject? Place(LoadAssetBundle loader, WebRequest request, BundleFetch fetch)
    {
        ObjectTemplate template;
        AssetBundle bundle;
        try
        {
            bundle = loader.Bundles.Take(request);
            template = bundle.LoadTemplate(fetch.TemplateName);
        }
        catch (InvalidDataException ex)
        {
            loader.FailContent(fetch.Load, ex.Message);
            return null;
        }
        var placed = loader.Instantiate(template);
        bundle.Release(destroyLoaded: false);
        loader.HidePreloader();
        return placed;
    }
}
