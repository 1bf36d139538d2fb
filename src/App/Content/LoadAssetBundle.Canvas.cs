using System.Globalization;
using System.Numerics;
using PageLife.Engine;

namespace PageLife.App;

// The canvas load: a page's target canvas, fetched through the catalogue and placed under this object.
public sealed partial class LoadAssetBundle
{
    /// <summary>Starts a canvas load for a page number and returns at once: the page's target canvas, placed under this object.</summary>
    public void loadCanvasAssets(int pageNumber)
    {
        preloader?.SetActive(true);
        Destroy_360_canvas();
        var load = Begin(ref canvasLoad, PageLoad.Canvas(pageNumber));
        StartRoutine(read_canvas_data_from_server(load));
        ReleaseBundles();
    }

    private IEnumerable<Wait> read_canvas_data_from_server(PageLoad load)
    {
        var request = Services.Web.Get(json_path, JsonDecoder.Instance);
        yield return Wait.For(request);
        if (load.IsSuperseded || !CatalogueArrived(request, load))
            yield break;
        var pageNum = load.PageNumber ?? 0;
        PageRecord record;
        try
        {
            TakeCatalogue(request);
            var index = PageCatalogue.IndexOf(Catalogue, pageNum);
            if (index < 0)
            {
                // No fallback to whatever index an earlier load left behind: that would place another page's canvas.
                FailContent(load, $"no record in the catalogue carries page number {pageNum}.");
                yield break;
            }
            record = Record(index);
        }
        catch (Exception ex)
        {
            FailContent(load, ex.Message);
            yield break;
        }
        Log.Info(new string('!', 54));
        Log.Info(record.AssetCanvas);
        Log.Info(record.AssetCanvasName);
        Log.Info(record.Index.ToString(CultureInfo.InvariantCulture));
        StartRoutine(BundleFetch.Run(this, new BundleFetch(record.AssetCanvas, record.AssetCanvasName, load), PlaceCanvas));
    }

    // Named "360Canvas", under this object at its origin, a quarter turn about x, scaled down to 0.009.
    private void PlaceCanvas(SceneObject canvas)
    {
        canvas.Name = CanvasName;
        canvas.SetParent(Owner);
        canvas.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        canvas.Transform.LocalPosition = Vector3.Zero;
        canvas.Transform.LocalScale = new Vector3(0.009f);
        HidePreloader();
    }
}
