using System.Numerics;
using PageLife.Engine;

namespace PageLife.App;

public sealed partial class LoadAssetBundle
{
    private const float BundleDelay = 0.5f;

    /// <summary>Starts the fetch of a "360" page's view: its bundle address and template name, then the bundle task.</summary>
    public void get_360_Prefabs(int JSONindex)
    {
        var record = Record(JSONindex);
        path360 = record.RequireFirstPath();
        name360 = record.AssetName;
        Destroy_360_canvas();
        StartRoutine(Get360AssetBundle(path360, name360, pageLoads, dispatchingPage));
    }

    private IEnumerable<Wait> get_Bundle_from_path()
    {
        yield return Wait.Seconds(BundleDelay);
        var request = Bundles.Get(Services.Web, assets_path_android);
        while (!request.IsDone)
            yield return Wait.NextFrame;
        if (DownloadFailed(request))
        {
            preloader?.SetActive(false);
            ShowNetworkError();
            yield break;
        }
        Place(request, name_asset, null, $"Start-up bundle \"{assets_path_android}\"");
    }

    // Each task keeps the address and name of its own page, so an overlapping dispatch never swaps them; a newer page
    // load supersedes it.
    private IEnumerable<Wait> Get360AssetBundle(string address, string templateName, int load, int pageNumber)
    {
        var fetch = new BundleFetch(address, () => load != pageLoads);
        foreach (var wait in FetchBundle(fetch))
            yield return wait;
        if (fetch.Request is not { } request)
            yield break;
        if (Place(request, templateName, pageNumber, $"Page {pageNumber}") is not { } view)
            yield break;
        view.Name = "360";
    }

    private IEnumerable<Wait> get_Canvas(string address, string templateName, int load, int pageNumber)
    {
        var fetch = new BundleFetch(address, () => load != canvasLoads);
        foreach (var wait in FetchBundle(fetch))
            yield return wait;
        if (fetch.Request is not { } request)
            yield break;
        if (Place(request, templateName, pageNumber, $"Canvas of page {pageNumber}") is not { } canvas)
            yield break;
        canvas.Name = CanvasName;
        canvas.SetParent(Owner);
        canvas.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        canvas.Transform.LocalPosition = Vector3.Zero;
        canvas.Transform.LocalScale = new Vector3(0.009f);
        preloader?.SetActive(false);
    }

    // The half-second wait, the request polled once per frame, and a failed download's error text, panel and address
    // lines, shared by the 360 view's and the target canvas's fetches. Each fetch keeps the address and name of its own
    // page, so an overlapping dispatch never swaps them; a newer load supersedes it. Request is left null unless the
    // download arrived for a load still current.
    private IEnumerable<Wait> FetchBundle(BundleFetch fetch)
    {
        yield return Wait.Seconds(BundleDelay);
        if (fetch.Superseded())
            yield break;
        var request = Bundles.Get(Services.Web, Resolve(fetch.Address));
        while (!request.IsDone)
            yield return Wait.NextFrame;
        if (fetch.Superseded())
            yield break;
        var downloadFailed = DownloadFailed(request);
        if (downloadFailed)
        {
            Log.Info(request.Error);
            preloader?.SetActive(false);
            ShowNetworkError();
        }
        Log.Info(fetch.Address);
        if (!downloadFailed)
            fetch.Request = request;
    }

    private sealed class BundleFetch(string address, Func<bool> superseded)
    {
        public string Address { get; } = address;

        public Func<bool> Superseded { get; } = superseded;

        public WebRequest? Request { get; set; }
    }

    // A body that arrived but holds no readable bundle is not a failed download: it is reported as such by Place.
    private static bool DownloadFailed(WebRequest request) => request.Error.Length > 0 && request.DecodeError.Length == 0;

    // Takes the bundle, instantiates the named template as a root object and releases the bundle keeping it. A response
    // without a readable bundle or a bundle without the template shows the error panel instead of leaving the spinner.
    private SceneObject? Place(WebRequest request, string templateName, int? pageNumber, string what)
    {
        ObjectTemplate template;
        AssetBundle bundle;
        try
        {
            bundle = Bundles.Take(request);
            template = bundle.LoadTemplate(templateName);
        }
        catch (InvalidDataException ex)
        {
            FailContent(pageNumber, $"{what}: {ex.Message}");
            return null;
        }
        var placed = Instantiate(template);
        bundle.Release(destroyLoaded: false);
        preloader?.SetActive(false);
        return placed;
    }
}
