using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// A followed page placed against its own edges. Where the edges agree with the placement it stands; where they show
/// the page elsewhere, it is moved to where they meet, if its image agrees with the frame there too (the far corners
/// of a page placed by one small part of it are better placed by its outline than dropped); otherwise it is off.
/// </summary>
internal static class EdgeSnap
{
    // A page is moved by its edges at most this share of its size at any corner: further, the edges found are
    // something else's.
    private const double MaxMove = 0.15;
    // A corner moved further than this (full-frame pixels) must be one the page's edges lead into.
    private const double CornerMove = 3;
    // Moves onto the edges at most.
    private const int Rounds = 3;
    private const double ExposureShare = 0.5;

    /// <summary>
    /// The homography (page-image pixels to <paramref name="level"/>'s) that places the page on its edges:
    /// <paramref name="h"/> itself where they agree with it, one moved onto them, or null when the page is off.
    /// <paramref name="motion"/> is the page's in the last frame, in the level's pixels.
    /// </summary>
    public static double[]? Place(EdgeCheck edges, PageCheck check, FrameLevel level, PageTarget page, double[] h, Point2f motion)
    {
        // A moving page is smeared over about half a frame's travel.
        var smear = ExposureShare * Math.Sqrt(motion.X * motion.X + motion.Y * motion.Y);
        var first = edges.Fit(level.Image, page, h, level.Scale, smear);
        if (first.Agrees)
            return h;
        var corners = Homography.Apply(h, page.Corners);
        var size = Math.Sqrt(Math.Abs(QuadCheck.Area(corners)));
        // Edges looked for from a place far off are found roughly: the page is moved onto them again from where the
        // last move put it, until they agree with it.
        var (fit, snapped) = (first, h);
        for (var round = 0; round < Rounds && !fit.Agrees; round++)
        {
            if (!QuadCheck.IsSane(fit.Corners, level.Image.Width, level.Image.Height, page.Aspect))
                break;
            using var transform = Cv2.GetPerspectiveTransform(page.Corners, fit.Corners);
            snapped = Homography.FromMat(transform);
            fit = edges.Fit(level.Image, page, snapped, level.Scale, smear);
        }
        var shifts = corners.Zip(Homography.Apply(snapped, page.Corners), Distance).ToArray();
        // Each corner moved must be one the page's edges lead into, but for one covered (a thumb over it) where
        // others show that they do.
        var cornersMoved = shifts.Select(s => s > Math.Max(1, CornerMove * level.Scale)).ToArray();
        var reached = edges.Reached(level.Image, page, snapped, cornersMoved);
        var moved = cornersMoved.Count(m => m);
        if (fit.Agrees && shifts.Max() <= MaxMove * size && (reached == moved || (reached >= 2 && reached >= moved - 1))
            && check.Agrees(level.Image, page, snapped, motion))
            return snapped;
        // One side off may be the straight edge of something over the page: the page is off when more are.
        return first.Off >= EdgeCheck.MinOffSides ? null : h;
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
