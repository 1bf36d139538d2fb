/*
 * Draws four styles of book page with OpenCV, each from a seed, and returns each as a new 8-bit
 * colour image that the caller owns. Each page method makes one Random from its seed and passes it
 * to the small helpers for colours, letters and words. The order of draws therefore decides the
 * page: adding, removing or moving one changes everything drawn from it afterwards. Later drawing
 * covers earlier drawing, so backgrounds and shading come before lines and print. Colours are
 * given in blue, green, red order.
 */
using OpenCvSharp;
using PageLife.TestSupport;

namespace PageLife.Bench;

/// <summary>
/// Pages of styles the tracker was never tuned on, made from seeds of their own: a few large photo-like gradients,
/// a table (a landscape page of ruled cells and figures), light print on a dark page, and a mostly white page with
/// one small picture.
/// </summary>
internal static class HeldOutPages
{
    /// <summary>Three or four panels of smooth colour gradients with a soft highlight each, under short captions.</summary>
    public static Mat Gradients(int seed)
    {
        var random = new Random(seed);
        var page = new Mat(1000, 780, MatType.CV_8UC3, new Scalar(238, 240, 236));
        // One wide panel over two narrow ones, or two narrow over two wide. Each rectangle must
        // lie inside the 780 by 1000 page, because taking a view of the page outside its bounds
        // throws.
        Rect[] panels = random.Next(2) == 0
            ? [new(40, 40, 700, 400), new(40, 480, 340, 440), new(400, 480, 340, 440)]
            : [new(40, 40, 340, 430), new(400, 40, 340, 430), new(40, 510, 700, 200), new(40, 730, 700, 200)];
        foreach (var panel in panels)
        {
            using var picture = new Mat(panel.Height, panel.Width, MatType.CV_8UC3);
            var (from, to) = (Colour(random), Colour(random));
            var angle = random.NextDouble() * Math.PI;
            var (dx, dy) = (Math.Cos(angle), Math.Sin(angle));
            var (hx, hy) = (random.Next(panel.Width), random.Next(panel.Height));
            var spread = random.Next(60, 160);
            for (var y = 0; y < panel.Height; y++)
                for (var x = 0; x < panel.Width; x++)
                {
                    // The pixel's offset from the panel's centre is projected on the gradient's
                    // direction and scaled to a share around 0.5. In a 700 by 400 panel at angle
                    // 0, the left edge gives 0.5 - 350 / 1100 = 0.18 and the right edge about
                    // 0.82, so the end colours themselves are not reached there.
                    var s = Math.Clamp(0.5 + ((x - panel.Width / 2.0) * dx + (y - panel.Height / 2.0) * dy) / (panel.Width + panel.Height), 0, 1);
                    // A Gaussian highlight: 90 at its centre, about 55 at a distance of one
                    // spread.
                    var glow = 90 * Math.Exp(-((x - hx) * (x - hx) + (y - hy) * (y - hy)) / (2.0 * spread * spread));
                    picture.Set(y, x, new Vec3b(Mix(from.Val0, to.Val0, s, glow), Mix(from.Val1, to.Val1, s, glow), Mix(from.Val2, to.Val2, s, glow)));
                }
            // The new Mat is a view of the page's own pixels, so the copy lands in the page. Its
            // size must equal the picture's, or CopyTo would allocate a separate image and leave
            // the page unchanged.
            picture.CopyTo(new Mat(page, panel));
            Cv2.PutText(page, Letters(random, 10), new Point(panel.X + 4, panel.Bottom + 28), HersheyFonts.HersheyComplex, 0.7, new Scalar(70, 70, 70), 1, LineTypes.AntiAlias);
        }
        return page;
    }

    /// <summary>A landscape page: a title over a ruled table of figures, its header row shaded.</summary>
    public static Mat Table(int seed)
    {
        var random = new Random(seed);
        var page = new Mat(800, 1131, MatType.CV_8UC3, new Scalar(250, 250, 250));
        Cv2.PutText(page, Letters(random, 14).ToUpperInvariant(), new Point(60, 90), HersheyFonts.HersheyTriplex, 1.4, new Scalar(20, 20, 20), 2, LineTypes.AntiAlias);
        // The table spans 60 to 60 + 6 * 168 = 1068 across and 140 to 740 down, which keeps it
        // within the 1131 by 800 page.
        const int columns = 6, rows = 12, left = 60, top = 140, cell = 168, line = 50;
        Cv2.Rectangle(page, new Rect(left, top, columns * cell, line), new Scalar(215, 225, 230), -1);
        for (var r = 0; r <= rows; r++)
            Cv2.Line(page, new Point(left, top + r * line), new Point(left + columns * cell, top + r * line), new Scalar(60, 60, 60), r is 0 or 1 or rows ? 3 : 1);
        for (var c = 0; c <= columns; c++)
            Cv2.Line(page, new Point(left + c * cell, top), new Point(left + c * cell, top + rows * line), new Scalar(60, 60, 60), c is 0 or columns ? 3 : 1);
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                // The header test comes first, so the top left cell holds letters and not a year.
                // Below it the first column runs from 1900 to 2029, and the other cells from 0.0
                // to 999.9.
                var text = r == 0 ? Letters(random, 6) : c == 0 ? $"{random.Next(1900, 2030)}" : $"{random.Next(0, 10000) / 10.0:0.0}";
                Cv2.PutText(page, text, new Point(left + c * cell + 14, top + r * line + 34), HersheyFonts.HersheySimplex, 0.8, new Scalar(30, 30, 30), r == 0 ? 2 : 1, LineTypes.AntiAlias);
            }
        return page;
    }

    /// <summary>Light print on a dark page: a title, paragraphs, and a few outlined circles and stars.</summary>
    public static Mat Dark(int seed)
    {
        var random = new Random(seed);
        var page = new Mat(1075, 760, MatType.CV_8UC3, new Scalar(48, 30, 22));
        var ink = new Scalar(225, 230, 235);
        Cv2.PutText(page, Letters(random, 9).ToUpperInvariant(), new Point(50, 100), HersheyFonts.HersheyDuplex, 1.5, ink, 2, LineTypes.AntiAlias);
        for (var i = 0; i < 5; i++)
        {
            // With a radius of at most 79, these ranges keep a circle whole on the page: 21 to 738
            // across, 91 to 498 down.
            var centre = new Point(random.Next(100, 660), random.Next(170, 420));
            Cv2.Circle(page, centre, random.Next(25, 80), new Scalar(120, 200, 230), 2, LineTypes.AntiAlias);
            Cv2.Circle(page, new Point(random.Next(60, 700), random.Next(160, 440)), 3, ink, -1, LineTypes.AntiAlias);
        }
        for (var y = 500; y < 1020; y += 30)
            Cv2.PutText(page, Words(random, random.Next(5, 8)), new Point(50, y), HersheyFonts.HersheyPlain, 1.6, new Scalar(200, 205, 210), 1, LineTypes.AntiAlias);
        return page;
    }

    /// <summary>A mostly white page: one small photograph near a corner, a caption and a page number.</summary>
    public static Mat Sparse(int seed)
    {
        var random = new Random(seed);
        var page = new Mat(1131, 800, MatType.CV_8UC3, new Scalar(247, 248, 248));
        using var photo = MadePage.Photo(seed);
        using var picture = new Mat();
        // Cuts 50 pixels off the top and sides and 140 off the bottom, then forces the rest to 220
        // by 260 whatever its proportions.
        Cv2.Resize(new Mat(photo, new Rect(50, 50, MadePage.Width - 100, MadePage.Height - 190)), picture, new Size(220, 260), 0, 0, InterpolationFlags.Area);
        // Near the left edge or the right: 510 + 220 = 730 still fits the 800 wide page.
        var at = new Rect(random.Next(2) == 0 ? 70 : 510, 90, picture.Width, picture.Height);
        picture.CopyTo(new Mat(page, at));
        Cv2.PutText(page, Words(random, 3), new Point(at.X, at.Bottom + 30), HersheyFonts.HersheySimplex, 0.6, new Scalar(90, 90, 90), 1, LineTypes.AntiAlias);
        Cv2.PutText(page, $"{random.Next(10, 300)}", new Point(380, 1080), HersheyFonts.HersheySimplex, 0.7, new Scalar(90, 90, 90), 1, LineTypes.AntiAlias);
        return page;
    }

    private static Scalar Colour(Random random) => new(random.Next(20, 235), random.Next(20, 235), random.Next(20, 235));

    /// <summary>
    /// The glow is added after mixing, so a channel can pass 255 (234 + 90 = 324). Clamping before
    /// the cast keeps it at 255, where a bare cast would give no dependable value.
    /// </summary>
    private static byte Mix(double a, double b, double s, double glow) => (byte)Math.Clamp(a + (b - a) * s + glow, 0, 255);

    private static string Letters(Random random, int count) => new(Enumerable.Range(0, count).Select(_ => (char)('a' + random.Next(26))).ToArray());

    /// <summary>
    /// Join takes the words one at a time, so each word's length is drawn just before its letters.
    /// </summary>
    private static string Words(Random random, int count) => string.Join(" ", Enumerable.Range(0, count).Select(_ => Letters(random, random.Next(2, 9))));
}
