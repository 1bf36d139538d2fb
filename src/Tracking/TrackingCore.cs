using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// The pages being followed and the rules between frames: flow carries them on, detections add, confirm and correct
/// them, and a page is reported from a detection that leaves no doubt (<see cref="FirstSight"/>), or else once a
/// second detection agrees with where flow took the first, until its check against its image fails, it leaves the
/// frame, or it has been missed for several frames.
/// </summary>
internal sealed class TrackingCore(TrackerSettings settings) : IDisposable
{
    // Detections a candidate page may go without being found again before it is dropped.
    private const int CandidateChecks = 2;

    private readonly PageFlow flow = new(settings);
    private readonly TemplateFlow template = new(settings);
    private readonly PageCheck check = new();
    private readonly EdgeCheck edges = new();
    private readonly StillView still = new();

    // A page is checked against its image at least every this many frames, and in any frame it moves more than this
    // many pixels (at its following size).
    private const int CheckEvery = 3;
    private const double LargeMotion = 12;
    // A corner this many pixels (at the following size) from where the page's motion would have put it.
    private const double Unexpected = 3;
    // How far a corner may leave the page's outline as a turn, zoom and shift of the last one would place it, in
    // pixels at the following size.
    private const double SteadyShape = 6;
    private readonly List<PageTrack> tracks = [];
    private readonly Dictionary<PageTrack, int> unconfirmedChecks = [];

    /// <summary>True while a page awaits confirmation, has just been missed or only carried by flow: detection
    /// should run soon.</summary>
    public bool WantsDetection => tracks.Any(t => !t.Confirmed || t.Missed > 0 || t.Carried > 0);

    /// <summary>The pages being followed, reported or not.</summary>
    public IReadOnlyList<PageTrack> Tracks => tracks;

    /// <summary>True while any page is reported.</summary>
    public bool AnyConfirmed => tracks.Any(t => t.Confirmed);

    // Frames are followed at most TrackSizeCap large: flow over a big frame costs more and suffers more from blur,
    // which grows with the frame, while a page's corners are still placed to a fraction of a pixel at that size. A page
    // too small there is followed in the full frame instead.
    private FrameLevel? current;
    private FrameLevel? currentFine;
    private FrameLevel? before;
    private FrameLevel? beforeFine;
    // The levels of the frame before last, filled again for the next frame (the following size's and the fine one's
    // apart, as their sizes differ), and the level a detection's frame is taken to.
    private FrameLevel? spare;
    private FrameLevel? spareFine;
    private readonly FrameLevel detectedLevel = new();
    // The levels are those of an earlier frame that showed the pages as this one does; elsewhere this one may differ
    // (a page laid beside them).
    private bool levelsBehind;
    private long frames;

    /// <summary>Carries every page into the next grey frame (the core keeps a copy of it).</summary>
    public void Follow(Mat full)
    {
        frames++;
        // Pages measured and checked in a frame that this one shows unchanged stay where they are: the camera and the
        // pages are still, and the levels of that frame stand for this one.
        if (tracks.Count > 0 && tracks.All(t => t.Confirmed && t.Unmatched == 0) && still.Holds(full, tracks.Select(t => t.Corners)))
        {
            foreach (var track in tracks)
                track.HeldStill();
            levelsBehind = true;
            return;
        }
        levelsBehind = false;
        var allChecked = true;
        var scale = Math.Min(1.0, settings.TrackSizeCap / (double)Math.Max(full.Width, full.Height));
        Keep(ref spare, before);
        Keep(ref spareFine, beforeFine);
        (before, beforeFine) = (current, currentFine);
        current = Take(ref spare).Fill(full, scale);
        currentFine = tracks.Any(t => NeedsFine(t.Corners, scale)) ? Take(ref spareFine).Fill(full, FineScale(scale)) : null;
        foreach (var track in tracks.ToList())
        {
            var (level, previous) = LevelFor(track.Corners);
            // Each page is measured against its own image; where that fails (a sudden change of light, heavy blur)
            // flow from the last frame carries it instead, and where that fails too it is held where it was.
            var expected = Homography.Apply(track.Predicted, track.Page.Corners);
            var measured = template.Measure(level, track.Page, level.ToLevel(track.Predicted), track.Motion * level.Scale);
            // A page whose print spans little of it is placed by its paper's edges where they show, which hold its
            // shape as surely as print all over it would.
            var onEdges = false;
            if (measured is not null && PageEdges.Needed(track.Page)
                && PageEdges.Placed(level.Image, track.Page, measured, level.ToLevel(track.Predicted)) is { } placed)
                (measured, onEdges) = (placed, true);
            // A page changes shape little from one frame to the next: a measure or flow that swung a corner of a
            // reported page far (a fit to points on one part of a plain page) is not taken. Before it is reported,
            // its first detection may have placed it roughly, and the measure may reshape it.
            var swung = measured is not null && track.Confirmed && !onEdges && !Steady(expected, level.ToFull(measured), track.Page, level);
            if (swung)
                measured = null;
            if (measured is not null)
            {
                track.Measured(level.ToFull(measured));
            }
            else if (previous is not null && flow.Follow(previous, level, [(track.Page, previous.ToLevel(track.H))])[0] is { } moved
                && (!track.Confirmed || Steady(track.Corners, previous.ToFull(moved), track.Page, level)))
            {
                // Flow starts from where the page was in the last frame, not from where it is expected now.
                track.CarriedTo(previous.ToFull(moved));
            }
            else
            {
                track.Miss();
            }
            // A page whose measure swung it and that flow could not carry is not held where it was (it may be
            // moving on): it is dropped and found again.
            if (swung && track.Missed > 0)
            {
                Drop(track);
                continue;
            }
            var (agrees, checkedNow) = Confirms(track, level, measured is not null, PlacementChange(expected, track.Corners) * level.Scale);
            allChecked &= checkedNow && measured is not null;
            if (!agrees || Leaving(track.Corners, full.Width, full.Height))
                Drop(track);
        }
        // Flow's frames are checked against the page image, so a page carried by flow (under a hand, blurred) is held
        // for as long as what shows of it agrees; one that can be neither measured nor carried is lost after a few.
        tracks.RemoveAll(t => t.Confirmed ? t.Missed >= settings.LostFrames : t.Missed > 0);
        if (allChecked && tracks.Count > 0)
            still.Keep(full);
        else
            still.Forget();
    }

    // A page is checked against its image whenever it was not measured against it (carried by flow, held), when it
    // moved far, and every few frames anyway; one that does not agree is gone, in this very frame. Also tells whether
    // the check ran.
    // A measure that put the page elsewhere than its motion would have (a corner jumping on a plain page, where the
    // image matches almost as well off it) is checked too.
    private (bool Agrees, bool Checked) Confirms(PageTrack track, FrameLevel level, bool measured, double unexpected)
    {
        var motion = track.Motion;
        var fast = Math.Sqrt(motion.X * motion.X + motion.Y * motion.Y) * level.Scale > LargeMotion;
        if (measured && !fast && unexpected <= Unexpected && frames % CheckEvery != 0)
            return (true, false);
        var h = level.ToLevel(track.H);
        if (!check.Agrees(level.Image, track.Page, h, motion * level.Scale, closely: track.Confirmed))
            return (false, true);
        if (!track.Confirmed)
            return (true, true);
        // A reported page is held to its own edges too: moved onto them, or dropped when it cannot be.
        var placed = EdgeSnap.Place(edges, check, level, track.Page, h, motion * level.Scale);
        if (placed is not null && !ReferenceEquals(placed, h))
            track.Corrected(level.ToFull(placed));
        return (placed is not null, true);
    }

    private Point2f MotionOf(PageTarget page) => tracks.FirstOrDefault(t => t.Page == page)?.Motion ?? default;

    private static bool Steady(Point2f[] from, double[] h, PageTarget page, FrameLevel level) =>
        ShapeChange.Between(from, Homography.Apply(h, page.Corners)) * level.Scale <= SteadyShape;

    private static double PlacementChange(Point2f[] expected, Point2f[] corners) =>
        expected.Zip(corners, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Max();

    // A page more than half out of the frame, and small in it, is leaving: what is left in view is too little to
    // place it by (a page held close, larger than the frame, is not).
    private static bool Leaving(Point2f[] corners, int width, int height)
    {
        Point2f[] frame = [new(0, 0), new(width, 0), new(width, height), new(0, height)];
        var area = Math.Abs(QuadCheck.Area(corners));
        var inView = area <= 0 ? 0 : Cv2.IntersectConvexConvex(corners, frame, out _);
        return inView < 0.5 * area && inView < 0.25 * width * (double)height;
    }

    // The level a page is followed at, with the same level of the frame before when there is one.
    private (FrameLevel Level, FrameLevel? Previous) LevelFor(Point2f[] corners)
    {
        if (currentFine is not null && NeedsFine(corners, current!.Scale))
            return (currentFine, beforeFine?.Scale == currentFine.Scale ? beforeFine : null);
        return (current!, before);
    }

    // A page too small at the following size is followed in the full frame, or in a small frame enlarged twice: flow
    // and the page image need more than a few dozen pixels of it.
    private bool NeedsFine(Point2f[] corners, double scale) =>
        Math.Sqrt(Math.Abs(QuadCheck.Area(corners))) * scale < settings.SmallPageSize;

    private static double FineScale(double scale) => scale < 1 ? 1 : 2;

    /// <summary>
    /// Takes what a detection found in the frame last followed (<paramref name="frame"/>, the same grey frame).
    /// Detections made on an earlier frame (<paramref name="detectedOn"/>, live tracking) are first carried by flow
    /// into the current one.
    /// </summary>
    public void Merge(IReadOnlyList<Detection> detections, Mat frame, Mat? detectedOn = null)
    {
        if (levelsBehind && detections.Count > 0)
        {
            current!.Fill(frame, current.Scale);
            currentFine?.Fill(frame, currentFine.Scale);
            levelsBehind = false;
        }
        if (current is not null && currentFine is null && detections.Any(d => NeedsFine(d.Corners, current.Scale)))
            currentFine = Take(ref spareFine).Fill(frame, FineScale(current.Scale));
        var found = new HashSet<PageTrack>();
        var detectedPages = detections.Select(d => d.Page).ToHashSet();
        foreach (var detection in detections)
        {
            var h = detection.H;
            var refined = false;
            var (level, _) = current is null ? (null, null) : LevelFor(detection.Corners);
            if (level is not null)
            {
                if (detectedOn is not null)
                {
                    var then = detectedLevel.Fill(detectedOn, level.Scale);
                    if (flow.Follow(then, level, [(detection.Page, then.ToLevel(h))])[0] is not { } carried)
                        continue;
                    h = level.ToFull(carried);
                }
                var detected = h;
                if (template.Measure(level, detection.Page, level.ToLevel(h)) is { } measured)
                    (h, refined) = (level.ToFull(measured), true);
                if (detection.Rough && !refined)
                    continue;
                // Its print places a page whose print spans little of it only near that print: it is taken where its
                // paper's edges show, around where its measure or the detection itself put it.
                if (PageEdges.Needed(detection.Page))
                {
                    if (PageEdges.Placed(level.Image, detection.Page, level.ToLevel(h), level.ToLevel(detected)) is not { } onEdges)
                        continue;
                    h = level.ToFull(onEdges);
                }
                // A page is taken or moved only where its image agrees with what the frame shows there, and a followed
                // page only where its edges do (or moved onto them); a page not yet followed is placed closely by its
                // measure and its next detection before it is reported.
                var followed = tracks.Any(t => t.Page == detection.Page);
                if (followed && check.Agrees(level.Image, detection.Page, level.ToLevel(h))
                    && EdgeSnap.Place(edges, check, level, detection.Page, level.ToLevel(h), MotionOf(detection.Page) * level.Scale) is { } placed)
                    h = level.ToFull(placed);
                else if (followed || !check.Agrees(level.Image, detection.Page, level.ToLevel(h), closely: false))
                    continue;
            }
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
                    track = new PageTrack(detection.Page, h, settings) { FoundAtScale = detection.Scale };
                    track.ConfirmIf(settings.FoundFrames);
                    if (level is not null && FirstSight.Sure(detection, refined, settings)
                        && check.Agrees(level.Image, detection.Page, level.ToLevel(h), closely: true))
                        track.ConfirmIf(1);
                    tracks.Add(track);
                    unconfirmedChecks[track] = 0;
                    found.Add(track);
                }
                continue;
            }
            // One detection of a page a frame: another of it (by features where its outline was taken) is no second
            // sighting.
            if (!found.Add(track))
                continue;
            // A detection that its page image could not refine (much of the page covered, a highlight over it) places
            // it more roughly than flow does: it confirms the page but does not move it.
            var precise = refined;
            if (track.AgreesWith(h))
            {
                track.Sighted(settings.FoundFrames);
                // A page measured well this frame keeps its measure; a detection only corrects a page that drifted.
                if (track.Unmatched > 0 && precise)
                    track.Corrected(h);
            }
            // A reported page measured in this frame is not swung into another shape by one detection (on a plain
            // page its refinement can settle with a far corner off, as a measure can); one only carried by flow may
            // have drifted, and is, but not swung by an outline (a blurred one is drawn in, and its measure may settle
            // with a corner off).
            else if (precise && (track.Unmatched > 0 || !track.Confirmed || detection.Inliers >= 2 * settings.MinInliers)
                && (!track.Confirmed || (track.Unmatched > 0 && !detection.Rough) || level is null || Steady(track.Corners, h, track.Page, level)))
            {
                // A detection whose matches spread over the page places it where it moved to since the last frame
                // (its measure or flow went wrong: a page starting to move fast); another (a plain page's rough fit,
                // an outline) only corrects where it is.
                if (FirstSight.Spread(detection, refined))
                    track.Placed(h);
                else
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
        foreach (var level in new[] { current, currentFine, before, beforeFine, spare, spareFine })
            level?.Dispose();
        (current, currentFine, before, beforeFine, spare, spareFine) = (null, null, null, null, null, null);
        detectedLevel.Dispose();
        check.Dispose();
        edges.Dispose();
        still.Dispose();
        template.Dispose();
    }

    // A level no longer needed is kept to be filled again; one more than that is let go.
    private static void Keep(ref FrameLevel? slot, FrameLevel? level)
    {
        if (level is null || ReferenceEquals(level, slot))
            return;
        if (slot is null)
            slot = level;
        else
            level.Dispose();
    }

    private static FrameLevel Take(ref FrameLevel? slot)
    {
        var level = slot ?? new FrameLevel();
        slot = null;
        return level;
    }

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
