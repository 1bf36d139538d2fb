using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>The demo's pages with a mostly white page beside them: one small photograph in a corner and a line of
/// caption, its print spanning a tenth of the page.</summary>
public sealed class SparseBook() : DemoBookWith("sparse-book", ("sparse", Sparse(17)))
{
    public static Mat Sparse(int seed)
    {
        var page = new Mat(MadePage.Height, MadePage.Width, MatType.CV_8UC3, new Scalar(244, 246, 247));
        using var photo = MadePage.Photo(seed);
        using var picture = new Mat();
        Cv2.Resize(new Mat(photo, new Rect(60, 80, 500, 420)), picture, new Size(240, 200), 0, 0, InterpolationFlags.Area);
        var at = new Rect(MadePage.Width - 60 - picture.Width, MadePage.Height - 320, picture.Width, picture.Height);
        picture.CopyTo(new Mat(page, at));
        Cv2.PutText(page, "the bridge at morning", new Point(at.X, at.Bottom + 28), HersheyFonts.HersheySimplex, 0.6, new Scalar(80, 80, 80), 1, LineTypes.AntiAlias);
        return page;
    }
}
