using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// Whether the frame shows the followed pages as the frame they were last measured and checked in did. A camera held
/// still over a page keeps giving frames that differ from that one by sensor noise alone, and measuring the page again
/// places it where it already is. A page that moved shows at the edges of its print, which change by far more than
/// noise once it has moved a fraction of a pixel; so do light that changes and a hand that comes over it. Measured
/// against the frame of the last measure, not the frame before, a slow drift adds up until it shows.
/// </summary>
internal sealed class StillView : IDisposable
{
    // A pixel has changed when it differs by this many grey levels (several times a webcam's noise between frames).
    private const int Changed = 24;
    // The page's region is compared with this many pixels around it, so an edge that moved out of it is seen.
    private const int Around = 4;
    // Changed pixels allowed in a region: a rare outlier of noise, far fewer than a page's print has edge pixels.
    private const double AllowedShare = 1 / 5000.0;
    private const int AllowedAtLeast = 8;

    private readonly Mat reference = new();
    private readonly ScratchImage differenceMemory = new();
    private bool kept;

    /// <summary>Keeps a grey frame as the one whose pages were just measured and checked.</summary>
    public void Keep(Mat grey)
    {
        grey.CopyTo(reference);
        kept = true;
    }

    /// <summary>No frame is kept: the pages were not all measured and checked in the last one.</summary>
    public void Forget() => kept = false;

    /// <summary>True when every region (a page's corners in full-frame pixels) shows in <paramref name="grey"/>
    /// what it showed in the kept frame.</summary>
    public bool Holds(Mat grey, IEnumerable<Point2f[]> regions)
    {
        if (!kept || reference.Size() != grey.Size())
            return false;
        var frame = new Rect(0, 0, grey.Width, grey.Height);
        foreach (var corners in regions)
        {
            var bounds = Cv2.BoundingRect(corners);
            var roi = new Rect(bounds.X - Around, bounds.Y - Around, bounds.Width + 2 * Around, bounds.Height + 2 * Around).Intersect(frame);
            if (roi.Width <= 0 || roi.Height <= 0 || !Same(grey, roi))
                return false;
        }
        return true;
    }

    private bool Same(Mat grey, Rect roi)
    {
        using var now = new Mat(grey, roi);
        using var then = new Mat(reference, roi);
        if (Cv2.Norm(now, then, NormTypes.INF) < Changed)
            return true;
        using var difference = differenceMemory.Get(roi.Size, MatType.CV_8UC1);
        Cv2.Absdiff(now, then, difference);
        Cv2.Threshold(difference, difference, Changed - 1, 255, ThresholdTypes.Binary);
        var allowed = Math.Max(AllowedAtLeast, AllowedShare * roi.Width * roi.Height);
        return Cv2.CountNonZero(difference) <= allowed;
    }

    public void Dispose()
    {
        reference.Dispose();
        differenceMemory.Dispose();
    }
}
