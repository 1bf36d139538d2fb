using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Where a grey image is blown out by a highlight: glare on glossy paper shows no page, and flow, matching or a
/// highlight's own edge (a strong corner that belongs to no page) would pull a page toward the light. A highlight is a
/// patch blown out all over; white paper between print that a bright frame clips is not one, as the print still shows.
/// </summary>
internal static class Highlights
{
    private const int SaturatedFrom = 250;
    // The size of a patch blown out all over that makes a highlight.
    private const int Patch = 9;

    /// <summary>The highlights of an image, reaching <paramref name="reach"/> pixels beyond them (255), or null
    /// when it has none.</summary>
    public static Mat? Of(Mat grey, int reach)
    {
        var bright = new Mat();
        if (Into(grey, reach, bright))
            return bright;
        bright.Dispose();
        return null;
    }

    /// <summary>Whether an image has highlights; where it has, their mask (as <see cref="Of"/> gives it) is written
    /// into <paramref name="bright"/>.</summary>
    public static bool Into(Mat grey, int reach, Mat bright)
    {
        Cv2.MinMaxLoc(grey, out _, out double brightest);
        if (brightest < SaturatedFrom)
            return false;
        Cv2.Threshold(grey, bright, SaturatedFrom - 1, 255, ThresholdTypes.Binary);
        using var patch = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(Patch, Patch));
        Cv2.Erode(bright, bright, patch);
        if (Cv2.CountNonZero(bright) == 0)
            return false;
        using var grown = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(Patch + 2 * reach, Patch + 2 * reach));
        Cv2.Dilate(bright, bright, grown);
        return true;
    }
}
