#pragma warning disable CS0649 // settings are filled from the scene file by name

using PageLife.Engine;

namespace PageLife.App;

/// <summary>
/// The page loader on the scripts holder: turns a page number into the content shown, through the content catalogue,
/// the content-type dispatch and asset bundles; also places a page's target canvas.
/// </summary>
public sealed partial class LoadAssetBundle : Component
{
    private const string CanvasName = "360Canvas";
    private const string CanvasTag = "360";

    public string json_path = "";
    private bool loadFromPath;
    public string assets_path_android = "";
    public string name_asset = "";
    private ObjectTemplate? gallery_prefabs;
    private ObjectTemplate? video_prefabs;
    private SceneObject? preloader;
    private SceneObject? error_prefabs;
    public SceneObject? Main_canvas;
    private string path360 = "";
    private string path360canvas = "";
    private string path360canvas_name = "";
    private string name360 = "";
    private int JSONindex;
    private JsonNode? Node;
    public List<string> gallery_image_Path_list = [];
    private string versionString = "";

    // Each page load and each canvas load takes a number; one that finds a newer number has been superseded and ends
    // without showing anything, so overlapping loads never show another page's content or stack two viewers.
    private int pageLoads;
    private int canvasLoads;

    // The page whose record get_Type last dispatched, so that a 360 fetch can name its page in a failure line.
    private int dispatchingPage;

    /// <summary>Starts a page load and returns at once; the catalogue fetch goes on in a task.</summary>
    public void loadAssets(int pageNumber)
    {
        preloader?.SetActive(true);
        JSONindex = pageNumber;
        Destroy_360_canvas();
        var load = ++pageLoads;
        StartRoutine(read_data_from_server(pageNumber, load));
        // Without a bundle service no bundle can be loaded, so there is nothing to release.
        Services.Find<AssetBundles>()?.UnloadAll(destroyLoaded: true);
    }

    /// <summary>Destroys every object tagged "360" that is named "360Canvas"; the 360 view and others of the tag stay.</summary>
    public void Destroy_360_canvas()
    {
        foreach (var tagged in Scene.FindAllWithTag(CanvasTag))
            if (tagged.Name == CanvasName)
                Destroy(tagged);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        preloader?.SetActive(false);
        if (loadFromPath)
        {
            preloader?.SetActive(true);
            StartRoutine(get_Bundle_from_path());
        }
    }

    private IEnumerable<Wait> read_data_from_server(int pageNumber, int load)
    {
        var request = Services.Web.Get(json_path, JsonDecoder.Instance);
        yield return Wait.For(request);
        if (load != pageLoads)
            yield break;
        if (!CatalogueArrived(request))
            yield break;
        try
        {
            TakeCatalogue(request);
            get_Type(pageNumber);
        }
        catch (Exception ex)
        {
            FailPage(pageNumber, ex.Message);
        }
    }

    // A failed catalogue fetch logs "ERROR" and then its cause, and shows the error panel, leaving the preloader up;
    // otherwise its text is kept.
    private bool CatalogueArrived(WebRequest request)
    {
        if (request.Error.Length > 0)
        {
            Log.Error("ERROR");
            Log.Info($"The catalogue {json_path} could not be fetched: {request.Error}");
            ShowNetworkError();
            return false;
        }
        return true;
    }

    // The catalogue is parsed off the main thread as it arrives; a text that cannot be read fails here, as its parse would.
    private void TakeCatalogue(WebRequest request)
    {
        if (request.Decoded is not JsonNode parsed)
            throw new JsonReadException(request.DecodeError);
        Node?.Release();
        Node = parsed;
    }


    private AssetBundles Bundles => Services.Require<AssetBundles>();

    private JsonNode Catalogue => Node ?? throw new InvalidOperationException("No catalogue has been read yet.");

    private PageRecord Record(int index) => PageCatalogue.Record(Catalogue, index);

    // A catalogue address without a scheme is taken relative to the catalogue's own address; logs keep it as written.
    // A blank one names nothing: resolved, it would become the catalogue's own address.
    private string Resolve(string address)
    {
        if (string.IsNullOrWhiteSpace(address) || (!address.StartsWith('/') && Uri.TryCreate(address, UriKind.Absolute, out _)))
            return address;
        return Uri.TryCreate(json_path, UriKind.Absolute, out var catalogue) && Uri.TryCreate(catalogue, address, out var full)
            ? full.AbsoluteUri
            : address;
    }
}
