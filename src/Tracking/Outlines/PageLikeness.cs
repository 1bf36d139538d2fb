using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// How much what lies inside an outline looks like a page image: the outline's content taken back into the page's
/// shape, small, and compared with the page image by normalised correlation (blind to light and contrast), for each
/// of the four ways the outline's corners can be the page's.
/// </summary>
internal sealed class PageLikeness : IDisposable
{
    /// <summary>Pages are told apart this many pixels wide: by their layout, not their detail, which blur and
    /// distance take away.</summary>
    public const int Width = 24;

    /// <summary>A page told is checked this many pixels wide: what is printed in its layout's blocks, which a
    /// plain shape on a desk lacks.</summary>
    public const int FineWidth = 48;

    private const double Blur = 0.8;

    private readonly Dictionary<(PageTarget, int), float[]> templates = [];
    private readonly Mat patch = new();
    private readonly Mat shrunk = new();

    /// <summary>The correlation of the outline's content with each page, for each turn (turn k puts the page's
    /// top-left corner at the outline's corner k), where the outline can be that page turned so.</summary>
    public List<(PageTarget Page, int Turn, double Score)> Compare(Mat grey, Point2f[] quad, IEnumerable<PageTarget> pages)
    {
        var scores = new List<(PageTarget, int, double)>();
        if (!Usable(quad, grey))
            return scores;
        var patches = new Dictionary<int, float[]?[]>();
        foreach (var page in pages)
        {
            var height = HeightOf(page, Width);
            var template = Template(page, Width, height);
            if (template.Length == 0)
                continue;
            if (!patches.TryGetValue(height, out var seen))
                patches[height] = seen = Patches(grey, quad, height);
            for (var turn = 0; turn < 4; turn++)
                if (seen[turn] is { } values && Plausible(Turned(quad, turn), page.Aspect))
                    scores.Add((page, turn, Dot(values, template)));
        }
        return scores;
    }

    /// <summary>
    /// How much of what is printed inside the page's margins the outline shows, at the finer size, its corners given as
    /// the page's (top-left first): the share of the outline's contrast that lies inside, over the page image's. A
    /// plain shape on a desk has its contrast all at its edge; a page has print inside.
    /// </summary>
    public double Inside(Mat grey, Point2f[] corners, PageTarget page)
    {
        if (!Usable(corners, grey))
            return 0;
        var height = HeightOf(page, FineWidth);
        var template = Template(page, FineWidth, height);
        if (template.Length == 0 || Patch(grey, corners, FineWidth, height) is not { } seen)
            return 0;
        var printed = InsideShare(template, FineWidth, height);
        return printed <= 0 ? 0 : InsideShare(seen, FineWidth, height) / printed;
    }

    // The share of an image's (normalised) contrast more than a sixth of its size from its edges.
    private static double InsideShare(float[] values, int width, int height)
    {
        var (marginX, marginY) = (width / 6, height / 6);
        double inside = 0;
        for (var y = marginY; y < height - marginY; y++)
            for (var x = marginX; x < width - marginX; x++)
                inside += values[y * width + x] * values[y * width + x];
        return inside;
    }

    /// <summary>The outline's corners as the page's top-left, top-right, bottom-right and bottom-left in a turn.</summary>
    public static Point2f[] Turned(Point2f[] quad, int turn) => [quad[turn], quad[(turn + 1) % 4], quad[(turn + 2) % 4], quad[(turn + 3) % 4]];

    public void Dispose()
    {
        patch.Dispose();
        shrunk.Dispose();
        templates.Clear();
    }

    // An outline of a few pixels or more, all of its corners near the frame: anything else is no page seen.
    private static bool Usable(Point2f[] quad, Mat grey)
    {
        if (quad.Length != 4 || quad.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y)))
            return false;
        var reach = 2f * Math.Max(grey.Width, grey.Height);
        return quad.All(p => p.X > -reach && p.Y > -reach && p.X < grey.Width + reach && p.Y < grey.Height + reach)
            && Math.Abs(QuadCheck.Area(quad)) >= 64;
    }

    // What the outline holds, in a page's shape, for each turn: two warps, the other two turns are them upside down.
    private float[]?[] Patches(Mat grey, Point2f[] quad, int height)
    {
        var patches = new float[]?[4];
        for (var turn = 0; turn < 2; turn++)
        {
            if (Patch(grey, Turned(quad, turn), Width, height) is not { } values)
                continue;
            patches[turn] = values;
            patches[turn + 2] = values.Reverse().ToArray();
        }
        return patches;
    }

    private float[]? Patch(Mat grey, Point2f[] corners, int width, int height)
    {
        // The outline's surroundings are shrunk first where it is much larger than the comparison, so that the
        // comparison sees its average rather than a few of its pixels.
        var (source, toSource) = Shrunk(grey, corners, width, height);
        if (source is null)
            return null;
        var inSource = corners.Select(p => new Point2f((float)(p.X * toSource.Scale + toSource.X), (float)(p.Y * toSource.Scale + toSource.Y))).ToArray();
        // The patch's pixel centres lie half a pixel inside the outline, as the template's do inside the page (shrunk by
        // area): so the patch turned half round is the outline's patch in the opposite turn, not one pixel off it.
        Point2f[] box = [new(-0.5f, -0.5f), new(width - 0.5f, -0.5f), new(width - 0.5f, height - 0.5f), new(-0.5f, height - 0.5f)];
        using var map = Cv2.GetPerspectiveTransform(box, inSource);
        Cv2.WarpPerspective(source, patch, map, new Size(width, height), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap,
            BorderTypes.Replicate);
        Cv2.GaussianBlur(patch, patch, new Size(3, 3), Blur);
        return Normalised(patch);
    }

    private static int HeightOf(PageTarget page, int width) => Math.Clamp((int)Math.Round(width * page.Aspect), 8, 4 * width);

    // Seen sides may differ from the page's by a steep tilt, not by a page turned on its side.
    private static bool Plausible(Point2f[] corners, double aspect)
    {
        var across = Distance(corners[0], corners[1]) + Distance(corners[3], corners[2]);
        var down = Distance(corners[0], corners[3]) + Distance(corners[1], corners[2]);
        var stretch = down / Math.Max(1e-6, across) / aspect;
        return stretch is > 0.35 and < 2.8;
    }

    private (Mat? Source, (double Scale, double X, double Y) ToSource) Shrunk(Mat grey, Point2f[] quad, int width, int height)
    {
        var bounds = Cv2.BoundingRect(quad).Intersect(new Rect(0, 0, grey.Width, grey.Height));
        if (bounds.Width < 4 || bounds.Height < 4)
            return (null, default);
        var factor = 2.0 * Math.Max(width, height) / Math.Max(bounds.Width, bounds.Height);
        if (factor >= 1)
            return (grey, (1, 0, 0));
        using var part = new Mat(grey, bounds);
        Cv2.Resize(part, shrunk, new Size(), factor, factor, InterpolationFlags.Area);
        // Shrunk by area, a pixel centre u of the frame lies at (u + 0.5) * factor - 0.5.
        var shift = 0.5 * factor - 0.5;
        return (shrunk, (factor, shift - bounds.X * factor, shift - bounds.Y * factor));
    }

    // The page image at a comparison's size, blurred as the comparison is, less its mean, of unit length; empty for
    // a blank page, which looks like any paper.
    private float[] Template(PageTarget page, int width, int height)
    {
        if (templates.TryGetValue((page, width), out var known))
            return known;
        using var small = new Mat();
        Cv2.Resize(page.Template, small, new Size(width, height), 0, 0, InterpolationFlags.Area);
        Cv2.GaussianBlur(small, small, new Size(3, 3), Blur);
        var values = Normalised(small) ?? [];
        templates[(page, width)] = values;
        return values;
    }

    private static double Dot(float[] a, float[] b)
    {
        double sum = 0;
        for (var i = 0; i < a.Length; i++)
            sum += a[i] * b[i];
        return sum;
    }

    // An image's pixels less their mean, scaled to unit length; null when the image is flat.
    private static float[]? Normalised(Mat grey)
    {
        grey.GetArray(out byte[] bytes);
        var values = new float[bytes.Length];
        double total = 0;
        foreach (var b in bytes)
            total += b;
        var mean = total / Math.Max(1, bytes.Length);
        double squares = 0;
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = (float)(bytes[i] - mean);
            squares += values[i] * values[i];
        }
        // Flat to within a grey level or two: nothing to compare.
        if (squares < values.Length * 4.0)
            return null;
        var scale = (float)(1 / Math.Sqrt(squares));
        for (var i = 0; i < values.Length; i++)
            values[i] *= scale;
        return values;
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
