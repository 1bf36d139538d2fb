using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Whether a page found once may be reported at once, without waiting for a second detection to agree with where
/// flow took the first: waiting costs the reader a frame, live a whole detection more. A detection leaves no doubt
/// when its matches are many and spread over the page and the page image, measured against the frame from there,
/// places the page (the close check, a few pixels aside included, is the caller's). A fit from matches in one part of
/// the page (a plain page's one picture) places its far corners tens of pixels off however many they are, a fit from
/// few may be a look-alike's, and an outline alone proves nothing of the page's print: those wait for a second.
/// </summary>
internal static class FirstSight
{
    // A detection needs this many times the matches any detection needs, and their outline this share of the page.
    private const int InlierFactor = 2;
    private const double MinCover = 0.3;

    /// <summary>True when the detection, refined by its page image's measure, is sure enough to be reported at once.</summary>
    public static bool Sure(Detection detection, bool refined, TrackerSettings settings) =>
        Spread(detection, refined) && detection.Inliers >= InlierFactor * settings.MinInliers;

    /// <summary>True when the detection, refined by its page image's measure, rests on matches spread over the page:
    /// it places the page as a whole, not only near one part of it.</summary>
    public static bool Spread(Detection detection, bool refined) => refined && !detection.Rough && Cover(detection) >= MinCover;

    // The share of the page image inside the outline of the matches that agreed with the fit.
    private static double Cover(Detection detection) =>
        detection.OnPage.Length < 3 ? 0 : Cv2.ContourArea(Cv2.ConvexHull(detection.OnPage)) / (detection.Page.Width * (double)detection.Page.Height);
}
