namespace PageLife.App;

/// <summary>
/// A "360" page: the target canvas removed and the view's bundle fetched after half a second, placed as a root object
/// named "360". The preloader stays shown until the fetch ends.
/// </summary>
internal sealed class View360Page : IContentPage
{
    /// <summary>The name the placed view is given.</summary>
    public const string ViewName = "360";

    /// <inheritdoc />
    public void Show(LoadAssetBundle loader, PageRecord record, PageLoad load) => Open(loader, record, load);

    /// <inheritdoc />
    public void Open(LoadAssetBundle loader, PageRecord record, PageLoad load)
    {
        var address = record.RequireFirstPath();
        var templateName = record.AssetName;
        loader.Destroy_360_canvas();
        // The task keeps the address and name of its own page, so an overlapping dispatch never swaps them.
        loader.StartRoutine(BundleFetch.Run(loader, new BundleFetch(address, templateName, load), view => view.Name = ViewName));
    }
}
