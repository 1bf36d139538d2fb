using PageLife.Engine;

namespace PageLife.App;

/// <summary>What the gallery and the video pages share when they fill their new viewer from the record.</summary>
internal static class ViewerFill
{
    /// <summary>
    /// The record's addresses, with their count and each address logged as it is read; an element that cannot be read
    /// ends the reading there.
    /// </summary>
    public static List<string> LoggedPaths(ILog log, PageRecord record)
    {
        log.Info("NUMBER OF IMAGES = " + record.PathCount);
        var read = new List<string>(record.PathCount);
        for (var k = 0; k < record.PathCount; k++)
        {
            if (k >= record.Paths.Count)
                throw new JsonReadException(record.PathsFault ?? $"element {k} of \"asset_path\" cannot be read");
            log.Info("URL = " + record.Paths[k]);
            read.Add(record.Paths[k]);
        }
        return read;
    }

    /// <summary>
    /// Fills a new viewer; one whose record cannot be read is taken away again before the failure goes on, so an empty
    /// viewer never covers the error panel.
    /// </summary>
    public static void RemoveIfUnreadable(Component loader, SceneObject viewer, Action fill)
    {
        try
        {
            fill();
        }
        catch
        {
            loader.Destroy(viewer);
            throw;
        }
    }
}
