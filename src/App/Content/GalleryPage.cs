/*
 * Instantiates the gallery template and fills it with the record's resolved image addresses; Show
 * adds the AR screen changes, Open makes none.
 */
using PageLife.Engine;

namespace PageLife.App;

/// <summary>A "gallery" page: the gallery viewer with the record's image addresses, over the hidden main canvas.</summary>
internal sealed class GalleryPage : IContentPage
{
    /// <inheritdoc />
    public void Show(LoadAssetBundle loader, PageRecord record, PageLoad load)
    {
        // Runs first, so if opening throws, the main canvas stays visible and the orientation
        // unchanged.
        Open(loader, record, load);
        loader.HidePreloader();
        loader.HideMainCanvas();
        loader.screenAutoOrient();
    }

    /// <inheritdoc />
    public void Open(LoadAssetBundle loader, PageRecord record, PageLoad load)
    {
        var viewer = loader.Instantiate(loader.GalleryTemplate);
        ViewerFill.RemoveIfUnreadable(loader, viewer, () =>
        {
            // The loader owns and reuses this list; without the clear, a second gallery would
            // still carry the first one's addresses.
            var addresses = loader.gallery_image_Path_list;
            addresses.Clear();
            addresses.AddRange(ViewerFill.LoggedPaths(loader.Log, record).Select(loader.Resolve));
            var gallery = viewer.GetComponentInChildren<Image_Gallery>()
                ?? throw new InvalidOperationException($"The gallery template \"{viewer.Name}\" holds no Image_Gallery.");
            gallery.build_gallery_LIST(addresses);
        });
    }
}
