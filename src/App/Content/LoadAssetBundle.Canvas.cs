using PageLife.Engine;

namespace PageLife.App;

public sealed partial class LoadAssetBundle
{
    /// <summary>Starts a canvas load for a page number and returns at once: the page's target canvas, placed under this object.</summary>
    public void loadCanvasAssets(int pageNumber)
    {
        preloader?.SetActive(true);
        Destroy_360_canvas();
        var load = ++canvasLoads;
        StartRoutine(read_canvas_data_from_server(pageNumber, load));
        // Without a bundle service no bundle can be loaded, so there is nothing to release.
        Services.Find<AssetBundles>()?.UnloadAll(destroyLoaded: true);
    }

    private IEnumerable<Wait> read_canvas_data_from_server(int pageNum, int load)
    {
        var request = Services.Web.Get(json_path, JsonDecoder.Instance);
        yield return Wait.For(request);
        if (load != canvasLoads)
            yield break;
        if (!CatalogueArrived(request))
            yield break;
        int index;
        try
        {
            TakeCatalogue(request);
            index = LookUpCanvas(pageNum, out var found);
            if (!found)
            {
                // No fallback to whatever index an earlier load left behind: that would place another page's canvas.
                FailContent(pageNum, $"Canvas of page {pageNum}: no record in the catalogue carries page number {pageNum}.");
                yield break;
            }
            var record = Record(index);
            path360canvas = record.AssetCanvas;
            path360canvas_name = record.AssetCanvasName;
        }
        catch (Exception ex)
        {
            FailContent(pageNum, $"Canvas of page {pageNum}: {ex.Message}");
            yield break;
        }
        Log.Info(new string('!', 54));
        Log.Info(path360canvas);
        Log.Info(path360canvas_name);
        Log.Info(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartRoutine(get_Canvas(path360canvas, path360canvas_name, load, pageNum));
    }
}
