using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// The pages being followed and the rules between frames: flow carries them on, detections add, confirm and correct
/// them, and a page is reported once a second detection agrees with where flow took the first, until it has been
/// missed for several frames.
/// </summary>
internal sealed class TrackingCore(TrackerSettings settings) : IDisposable
{
    // Detections a candidate page may go without being found again before it is dropped.
    private const int CandidateChecks = 2;

    private readonly PageFlow flow = new(settings);
    private readonly TemplateFlow template = new(settings);
    private readonly List<PageTrack> tracks = [];
    private readonly Dictionary<PageTrack, int> unconfirmedChecks = [];
    private Mat? previous;

    /// <summary>True while a page awaits confirmation, has just been missed or only carried by flow: detection
    /// should run soon.</summary>
    public bool WantsDetection => tracks.Any(t => !t.Confirmed || t.Missed > 0 || t.Carried > 0);

    /// <summary>True while any page is reported.</summary>
    public bool AnyConfirmed => tracks.Any(t => t.Confirmed);

    // Frames are followed at most this large: flow over a big frame costs more and suffers more from blur, which
    // grows with the frame, while a page's corners are still placed to a fraction of a pixel at this size.
    private double scale = 1;

    /// <summary>Carries every page into the next grey frame (the core keeps a copy of it).</summary>
    public void Follow(Mat full)
    {
        scale = Math.Min(1.0, settings.TrackSizeCap / (double)Math.Max(full.Width, full.Height));
        var grey = Shrunk(full);
        // Each page is measured against its own image; where that fails (a sudden change of light, heavy blur) flow
        // from the last frame carries it instead.
        var measured = tracks.Select(t => Full(template.Measure(grey, t.Page, Small(t.Predicted), t.Motion * scale))).ToArray();
        var lacking = Enumerable.Range(0, tracks.Count).Where(i => measured[i] is null).ToList();
        var carried = new double[]?[tracks.Count];
        if (previous is not null && lacking.Count > 0)
        {
            // Flow starts from where the page was in the last frame, not from where it is expected now.
            var moved = flow.Follow(previous, grey, lacking.Select(i => (tracks[i].Page, Small(tracks[i].H))).ToList());
            for (var k = 0; k < lacking.Count; k++)
                carried[lacking[k]] = Full(moved[k]);
        }
        for (var i = 0; i < tracks.Count; i++)
            if (measured[i] is { } h)
                tracks[i].Measured(h);
            else if (carried[i] is { } c)
                tracks[i].CarriedTo(c);
            else
                tracks[i].Miss();
        previous?.Dispose();
        previous = grey;
        tracks.RemoveAll(t => t.Confirmed ? t.Unmatched >= settings.LostFrames : t.Missed > 0);
    }

    /// <summary>
    /// Takes what a detection found. Detections made on an earlier frame (<paramref name="detectedOn"/>, live
    /// tracking) are first carried by flow into the current one.
    /// </summary>
    public void Merge(IReadOnlyList<Detection> detections, Mat? detectedOn = null)
    {
        var found = new HashSet<PageTrack>();
        var detectedPages = detections.Select(d => d.Page).ToHashSet();
        foreach (var detection in detections)
        {
            var h = Small(detection.H);
            if (detectedOn is not null && previous is not null)
            {
                using var then = Shrunk(detectedOn);
                if (flow.Follow(then, previous, [(detection.Page, h)])[0] is not { } carried)
                    continue;
                h = carried;
            }
            if (previous is not null)
                h = template.Measure(previous, detection.Page, h) ?? h;
            h = Full(h)!;
            var track = tracks.FirstOrDefault(t => t.Page == detection.Page);
            if (track is null)
            {
                // Another page found where a followed page is: if that one was found again too, this is a mistake;
                // if not, the page there has changed (a page turned over) and the old one goes.
                var under = Overlapping(detection.Page, h);
                if (under.Any(t => detectedPages.Contains(t.Page)))
                    continue;
                foreach (var old in under)
                    Drop(old);
                if (tracks.Count < settings.MaxPages)
                {
                    track = new PageTrack(detection.Page, h, settings);
                    track.ConfirmIf(settings.FoundFrames);
                    tracks.Add(track);
                    unconfirmedChecks[track] = 0;
                    found.Add(track);
                }
                continue;
            }
            found.Add(track);
            if (track.AgreesWith(h))
            {
                track.Sighted(settings.FoundFrames);
                // A page measured well this frame keeps its measure; a detection only corrects a page that drifted.
                if (track.Unmatched > 0)
                    track.Corrected(h);
            }
            else if (track.Unmatched > 0 || !track.Confirmed || detection.Inliers >= 2 * settings.MinInliers)
            {
                track.Corrected(h);
            }
        }
        foreach (var track in tracks.Where(t => !t.Confirmed && !found.Contains(t)).ToList())
            if (++unconfirmedChecks[track] >= CandidateChecks)
                Drop(track);
        foreach (var track in tracks.Where(t => t.Confirmed))
            unconfirmedChecks.Remove(track);
    }

    /// <summary>The pages to report in this frame, in name order, with smoothed corners.</summary>
    public IReadOnlyList<TrackedPage> Report(double seconds)
    {
        var pages = new List<TrackedPage>();
        foreach (var track in tracks)
        {
            // A copy: callers may keep or change what they are given.
            var corners = track.Report(seconds).ToArray();
            if (track.Confirmed)
                pages.Add(new TrackedPage(track.Page.Name, corners));
        }
        pages.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return pages;
    }

    public void Dispose()
    {
        previous?.Dispose();
        previous = null;
    }

    // A copy of a grey frame at the following size.
    private Mat Shrunk(Mat full)
    {
        if (scale >= 1)
            return full.Clone();
        var small = new Mat();
        Cv2.Resize(full, small, new Size(), scale, scale, InterpolationFlags.Area);
        return small;
    }

    private double[] Small(double[] h) => scale >= 1 ? h : Homography.Scaled(h, scale);

    private double[]? Full(double[]? h) => h is null || scale >= 1 ? h : Homography.Scaled(h, 1 / scale);

    private void Drop(PageTrack track)
    {
        tracks.Remove(track);
        unconfirmedChecks.Remove(track);
    }

    private List<PageTrack> Overlapping(PageTarget page, double[] h)
    {
        var quad = Homography.Apply(h, page.Corners);
        return tracks.Where(t => Overlap.Share(quad, t.Corners) > Overlap.MaxShared).ToList();
    }
}
