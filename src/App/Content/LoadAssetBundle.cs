#pragma warning disable CS0649 // settings are filled from the scene file by name

using PageLife.Engine;

namespace PageLife.App;

/// <summary>
/// The page loader on the scripts holder: turns a page number into the content shown, through the content catalogue,
/// the content-type dispatch and asset bundles; also places a page's target canvas. The settings and operations keep
/// the names scenes bind to; each load's own state is a <see cref="PageLoad"/>, each content type's dispatch an
/// <see cref="IContentPage"/>.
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

    /// <summary>The image addresses of the gallery being opened, cleared before each use.</summary>
    public List<string> gallery_image_Path_list = [];

    // The content type of the last record found, and the catalogue last read.
    private string versionString = "";
    private JsonNode? Node;

    // The page load and the canvas load that have the screen; each new one supersedes the one before.
    private PageLoad? pageLoad;
    private PageLoad? canvasLoad;

    /// <summary>Starts a page load and returns at once; the catalogue fetch goes on in a task.</summary>
    public void loadAssets(int pageNumber)
    {
        preloader?.SetActive(true);
        var load = Begin(ref pageLoad, PageLoad.Page(pageNumber));
        Destroy_360_canvas();
        StartRoutine(read_data_from_server(load));
        ReleaseBundles();
    }

    /// <summary>Finds the first record carrying a page number, stores its content type and dispatches it.</summary>
    public string get_Type(int number) => Show(pageLoad is { PageNumber: var n } current && n == number ? current : PageLoad.Page(number));

    /// <summary>The content-type dispatch: shows the record at a catalogue index by its type, compared exactly.</summary>
    public void get_Prefabs(int JSONindex, string type) => ContentPages.For(type)?.Show(this, Record(JSONindex), CurrentPageLoad);

    /// <summary>Opens a "gallery" page: the gallery viewer with the record's image addresses.</summary>
    public void get_Gallery_Prefabs(int JSONindex) => ContentPages.Gallery.Open(this, Record(JSONindex), CurrentPageLoad);

    /// <summary>Opens a "video" page: the video viewer with the record's last address as its link.</summary>
    public void get_Video_Prefabs(int JSONindex) => ContentPages.Video.Open(this, Record(JSONindex), CurrentPageLoad);

    /// <summary>Opens a "url" page's link in the system browser.</summary>
    public void get_URL(int JSONindex) => ContentPages.Link.Open(this, Record(JSONindex), CurrentPageLoad);

    /// <summary>Opens a "pdf" page's document in the system browser.</summary>
    public void get_PDF(int JSONindex) => ContentPages.Link.Open(this, Record(JSONindex), CurrentPageLoad);

    /// <summary>Starts the fetch of a "360" page's view: its bundle address and template name, then the bundle task.</summary>
    public void get_360_Prefabs(int JSONindex) => ContentPages.View360.Open(this, Record(JSONindex), CurrentPageLoad);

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
        if (!loadFromPath)
            return;
        preloader?.SetActive(true);
        var load = PageLoad.StartUp(assets_path_android);
        StartRoutine(BundleFetch.Run(this, new BundleFetch(assets_path_android, name_asset, load), _ => { }));
    }

    internal ObjectTemplate GalleryTemplate => gallery_prefabs ?? throw new InvalidOperationException("No gallery template is set (gallery_prefabs).");

    internal ObjectTemplate VideoTemplate => video_prefabs ?? throw new InvalidOperationException("No video template is set (video_prefabs).");

    internal AssetBundles Bundles => Services.Require<AssetBundles>();

    internal void screenAutoOrient() => ScreenRules.ApplyFullAutoRotation(Services.Screen);

    // A catalogue address without a scheme is taken relative to the catalogue's own address; logs keep it as written.
    // A blank one names nothing: resolved, it would become the catalogue's own address.
    internal string Resolve(string address)
    {
        if (string.IsNullOrWhiteSpace(address) || (!address.StartsWith('/') && Uri.TryCreate(address, UriKind.Absolute, out _)))
            return address;
        return Uri.TryCreate(json_path, UriKind.Absolute, out var catalogue) && Uri.TryCreate(catalogue, address, out var full)
            ? full.AbsoluteUri
            : address;
    }

    // The operations a scene may call directly show their record for the page load that has the screen.
    private PageLoad CurrentPageLoad => pageLoad ?? PageLoad.Page(0);

    private static PageLoad Begin(ref PageLoad? current, PageLoad next)
    {
        current?.Supersede();
        current = next;
        return next;
    }

    // Without a bundle service no bundle can be loaded, so there is nothing to release.
    private void ReleaseBundles() => Services.Find<AssetBundles>()?.UnloadAll(destroyLoaded: true);

    private IEnumerable<Wait> read_data_from_server(PageLoad load)
    {
        var request = Services.Web.Get(json_path, JsonDecoder.Instance);
        yield return Wait.For(request);
        if (load.IsSuperseded || !CatalogueArrived(request, load))
            yield break;
        try
        {
            TakeCatalogue(request);
            Show(load);
        }
        catch (Exception ex)
        {
            FailContent(load, ex.Message);
        }
    }

    // The lookup and the dispatch of get_Type, for a load; the lookup's line comes after the lines the dispatch logs.
    private string Show(PageLoad load)
    {
        var number = load.PageNumber ?? 0;
        var index = PageCatalogue.IndexOf(Catalogue, number);
        if (index < 0)
        {
            FailContent(load, $"no record in the catalogue carries page number {number}.");
            return versionString;
        }
        var record = Record(index);
        versionString = record.Type;
        ContentPages.For(record.Type)?.Show(this, record, load);
        Log.Info(" " + record.Type);
        if (!ContentType.IsKnown(record.Type))
            FailContent(load, $"the record's content type \"{record.Type}\" is none of {string.Join(", ", ContentType.All)}.");
        return record.Type;
    }

    // The catalogue is parsed off the main thread as it arrives; a text that cannot be read fails here, as its parse would.
    private void TakeCatalogue(WebRequest request)
    {
        if (request.Decoded is not JsonNode parsed)
            throw new JsonReadException(request.DecodeError);
        Node?.Release();
        Node = parsed;
    }

    private JsonNode Catalogue => Node ?? throw new InvalidOperationException("No catalogue has been read yet.");

    private PageRecord Record(int index) => PageCatalogue.Record(Catalogue, index);
}
