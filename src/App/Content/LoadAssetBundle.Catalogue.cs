using PageLife.Engine;

namespace PageLife.App;

// The catalogue fetch that page loads and canvas loads share.
public sealed partial class LoadAssetBundle
{
    // A failed catalogue fetch logs "ERROR" and shows the error panel, leaving the preloader up; its address and cause
    // go to the log at debug.
    private bool CatalogueArrived(WebRequest request, PageLoad load)
    {
        if (request.Error.Length == 0)
            return true;
        Log.Error("ERROR");
        Log.Debug($"The catalogue {json_path} could not be fetched: {request.Error}");
        ShowNetworkError();
        return false;
    }
}
