using PageLife.Engine;

namespace PageLife.App;

/// <summary>A "video" page: the camera off and the video viewer with the record's last address as its link.</summary>
internal sealed class VideoPage : IContentPage
{
    /// <inheritdoc />
    public void Show(LoadAssetBundle loader, PageRecord record, PageLoad load)
    {
        loader.Owner.GetComponent<Vuforia_OnOff>()?.Vuforia_off();
        loader.HidePreloader();
        loader.HideMainCanvas();
        Open(loader, record, load);
        loader.screenAutoOrient();
    }

    /// <inheritdoc />
    public void Open(LoadAssetBundle loader, PageRecord record, PageLoad load)
    {
        var viewer = loader.Instantiate(loader.VideoTemplate);
        ViewerFill.RemoveIfUnreadable(loader, viewer, () =>
        {
            var link = ViewerFill.LoggedPaths(loader.Log, record).LastOrDefault("");
            loader.Log.Info("VIDEŁO CZAS START!!!!");
            // The player sits at child 0 of the viewer's child 0. Its link is set in the step of the instantiation,
            // before the player's start hook, so it opens this link first.
            var holder = viewer.GetChild(0).GetChild(0);
            var player = holder.GetComponent<VideoPlayer>()
                ?? throw new InvalidOperationException($"The video viewer's \"{holder.Path}\" has no VideoPlayer.");
            player.Link = loader.Resolve(link);
        });
    }
}
