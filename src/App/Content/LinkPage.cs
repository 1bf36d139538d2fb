using PageLife.Engine;

namespace PageLife.App;

/// <summary>
/// A "url" or "pdf" page: its first address opened in the system browser through the platform's link opener and its
/// checks. A link not opened leaves the reader on the AR screen with the camera on, and the panel says why.
/// </summary>
internal sealed class LinkPage : IContentPage
{
    /// <inheritdoc />
    public void Show(LoadAssetBundle loader, PageRecord record, PageLoad load)
    {
        Open(loader, record, load);
        loader.HidePreloader();
    }

    /// <inheritdoc />
    public void Open(LoadAssetBundle loader, PageRecord record, PageLoad load)
    {
        loader.Log.Info(new string('!', 67));
        var address = record.RequireFirstPath();
        loader.Log.Info(address);
        // An absolute address goes to the opener as written; a relative one names a document beside the catalogue, like
        // every other address of the catalogue.
        var opening = loader.Services.Links.Open(loader.Resolve(address));
        if (opening.IsDone)
            Outcome(loader, opening, load);
        else
            loader.StartRoutine(Await(loader, opening, load));
    }

    // A browser may take a moment to say it could not start; a newer page load has the screen by then.
    private static IEnumerable<Wait> Await(LoadAssetBundle loader, LinkOpening opening, PageLoad load)
    {
        while (!opening.IsDone)
            yield return Wait.NextFrame;
        if (!load.IsSuperseded)
            Outcome(loader, opening, load);
    }

    // The opener has written the cause to the log.
    private static void Outcome(LoadAssetBundle loader, LinkOpening opening, PageLoad load)
    {
        if (!opening.Failed)
            return;
        loader.HidePreloader();
        loader.Owner.GetComponent<Vuforia_OnOff>()?.Vuforia_on();
        loader.ShowLinkFailure(load, opening.Refused);
    }
}
