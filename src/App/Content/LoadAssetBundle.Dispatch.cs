using PageLife.Engine;

namespace PageLife.App;

public sealed partial class LoadAssetBundle
{
    /// <summary>The content-type dispatch: shows the record at a catalogue index by its type, compared exactly.</summary>
    public void get_Prefabs(int JSONindex, string type)
    {
        if (type == "360")
            get_360_Prefabs(JSONindex);
        if (type == "gallery")
        {
            get_Gallery_Prefabs(JSONindex);
            preloader?.SetActive(false);
            Main_canvas?.SetActive(false);
            screenAutoOrient();
        }
        if (type == "video")
        {
            Owner.GetComponent<Vuforia_OnOff>()?.Vuforia_off();
            preloader?.SetActive(false);
            Main_canvas?.SetActive(false);
            get_Video_Prefabs(JSONindex);
            screenAutoOrient();
        }
        if (type == "url")
        {
            get_URL(JSONindex);
            preloader?.SetActive(false);
        }
        if (type == "pdf")
        {
            get_PDF(JSONindex);
            preloader?.SetActive(false);
        }
    }

    /// <summary>Opens a "gallery" page: the gallery viewer with the record's image addresses.</summary>
    public void get_Gallery_Prefabs(int JSONindex)
    {
        var viewer = Instantiate(gallery_prefabs ?? throw new InvalidOperationException("No gallery template is set (gallery_prefabs)."));
        RemoveIfUnreadable(viewer, () =>
        {
            gallery_image_Path_list.Clear();
            foreach (var path in LoggedPaths(Record(JSONindex)))
                gallery_image_Path_list.Add(Resolve(path));
            var gallery = viewer.GetComponentInChildren<Image_Gallery>()
                ?? throw new InvalidOperationException($"The gallery template \"{viewer.Name}\" holds no Image_Gallery.");
            gallery.build_gallery_LIST(gallery_image_Path_list);
        });
    }

    /// <summary>Opens a "video" page: the video viewer with the record's last address as its link.</summary>
    public void get_Video_Prefabs(int JSONindex)
    {
        var viewer = Instantiate(video_prefabs ?? throw new InvalidOperationException("No video template is set (video_prefabs)."));
        RemoveIfUnreadable(viewer, () =>
        {
            var link = LoggedPaths(Record(JSONindex)).LastOrDefault("");
            Log.Info("VIDEŁO CZAS START!!!!");
            SetVideoLink(viewer.GetChild(0).GetChild(0), Resolve(link));
        });
    }

    // The count and each address go to the log as they are read; an element that cannot be read ends the reading there.
    private List<string> LoggedPaths(PageRecord record)
    {
        Log.Info("NUMBER OF IMAGES = " + record.PathCount);
        var read = new List<string>(record.PathCount);
        for (var k = 0; k < record.PathCount; k++)
        {
            if (k >= record.Paths.Count)
                throw new JsonReadException(record.PathsFault ?? $"element {k} of \"asset_path\" cannot be read");
            Log.Info("URL = " + record.Paths[k]);
            read.Add(record.Paths[k]);
        }
        return read;
    }

    // A viewer whose record cannot be read is taken away again before the failure goes on, so an empty viewer never
    // covers the error panel.
    private void RemoveIfUnreadable(SceneObject viewer, Action fill)
    {
        try
        {
            fill();
        }
        catch
        {
            Destroy(viewer);
            throw;
        }
    }

    /// <summary>Opens a "url" page's link in the system browser.</summary>
    public void get_URL(int JSONindex) => OpenFirstPath(JSONindex);

    /// <summary>Opens a "pdf" page's document in the system browser.</summary>
    public void get_PDF(int JSONindex) => OpenFirstPath(JSONindex);

    private void screenAutoOrient() => ScreenRules.ApplyFullAutoRotation(Services.Screen);

    // An absolute address goes to the opener as written, and the desktop opener lets only http and https through; a
    // relative one names a document beside the catalogue, like every other address of the catalogue.
    private void OpenFirstPath(int JSONindex)
    {
        Log.Info(new string('!', 67));
        var address = Record(JSONindex).RequireFirstPath();
        Log.Info(address);
        var opening = Services.Links.Open(Resolve(address));
        if (opening.IsDone)
            LinkOutcome(opening, dispatchingPage);
        else
            StartRoutine(AwaitLink(opening, pageLoads, dispatchingPage));
    }

    // A browser may take a moment to say it could not start; a newer page load has the screen by then.
    private IEnumerable<Wait> AwaitLink(LinkOpening opening, int load, int pageNumber)
    {
        while (!opening.IsDone)
            yield return Wait.NextFrame;
        if (load == pageLoads)
            LinkOutcome(opening, pageNumber);
    }

    // A link not opened leaves the reader on the AR screen with the camera on, and says why on the panel; the opener has
    // written the cause to the log.
    private void LinkOutcome(LinkOpening opening, int pageNumber)
    {
        if (!opening.Failed)
            return;
        preloader?.SetActive(false);
        Owner.GetComponent<Vuforia_OnOff>()?.Vuforia_on();
        ShowErrorPanel(ForPage(opening.Refused ? LinkRefusedMessage : BrowserErrorMessage, pageNumber));
    }
}
