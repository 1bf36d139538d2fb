using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Pages that were reported and are no longer followed (they left the frame, or a hand hid them), where they were last
/// seen, for a second: a page that goes out of view mostly comes back where it went, so it is looked for there in every
/// frame meanwhile, not only in the searches of the whole frame.
/// </summary>
internal sealed class GonePages
{
    // Frames a gone page is looked for where it went.
    private const int WatchFrames = 60;

    private readonly Dictionary<string, Point2f[]> followed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Point2f[] Corners, int Left)> gone = new(StringComparer.Ordinal);

    /// <summary>True while a page that went is looked for where it went.</summary>
    public bool Watching => gone.Count > 0;

    /// <summary>Where the pages that went were last seen.</summary>
    public IEnumerable<Point2f[]> Places => gone.Values.Select(g => g.Corners);

    /// <summary>Takes the pages followed after a frame: those reported before and missing now are gone.</summary>
    public void Observe(IReadOnlyList<PageTrack> tracks)
    {
        foreach (var name in gone.Keys.ToList())
            if (gone[name].Left <= 1 || tracks.Any(t => t.Page.Name == name))
                gone.Remove(name);
            else
                gone[name] = (gone[name].Corners, gone[name].Left - 1);
        foreach (var (name, corners) in followed)
            if (tracks.All(t => t.Page.Name != name))
                gone[name] = (corners, WatchFrames);
        followed.Clear();
        foreach (var track in tracks.Where(t => t.Confirmed))
            followed[track.Page.Name] = track.Corners;
    }
}
