using PageLife.Engine;

namespace PageLife.App;

// The catalogue fetch that page loads and canvas loads share.
public sealed partial class LoadAssetBundle
{
    // A failed catalogue fetch logs "ERROR" and shows the error panel, leaving the preloader up; its address and cause
    // go to the log at debug. A catalogue larger than the app reads is no fault of the network: the server answered and
    // would answer the same again, so the panel says the page's content is wrong, and the cause is the page's error line.
    private bool CatalogueArrived(WebRequest request, PageLoad load)
    {
        if (request.Error.Length == 0)
            return true;
        Log.Error("ERROR");
        Log.Debug($"The catalogue {json_path} could not be fetched: {request.Error}");
        if (request.Failure == WebFailure.TooLarge)
            FailContent(load, $"the catalogue {json_path} is larger than the app reads: {request.Error}");
        else
            ShowNetworkError();
        return false;
    }
}
