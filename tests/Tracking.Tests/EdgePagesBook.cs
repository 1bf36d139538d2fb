using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>A sparse page (one small photograph on white paper) and a plain page with a printed border, indexed once
/// for the tests of a class.</summary>
public sealed class EdgePagesBook : IDisposable
{
    private readonly TemporaryBook book;

    public EdgePagesBook()
    {
        using var sparse = new Mat(MadePage.Height, MadePage.Width, MatType.CV_8UC3, Scalar.All(250));
        using (var photo = MadePage.Photo(5))
        using (var small = new Mat())
        {
            Cv2.Resize(photo, small, new Size(300, 330), 0, 0, InterpolationFlags.Area);
            small.CopyTo(new Mat(sparse, new Rect(170, 200, 300, 330)));
        }
        Cv2.PutText(sparse, "a small caption", new Point(170, 570), HersheyFonts.HersheySimplex, 0.7, Scalar.All(60), 1, LineTypes.AntiAlias);
        using var plain = MadePage.Plain(11);
        book = TemporaryBook.Of(("sparse", sparse), ("plain", plain));
        Plain = plain.Clone();
        Sparse = sparse.Clone();
    }

    internal TargetIndex Index => book.Index;

    public Mat Sparse { get; }

    public Mat Plain { get; }

    public void Dispose()
    {
        book.Dispose();
        Sparse.Dispose();
        Plain.Dispose();
    }
}
