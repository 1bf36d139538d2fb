/*
 * Draws synthetic page images with OpenCV, in pixels and BGR colours. The seeded methods pass one
 * Random through the private helpers, so a seed gives the same page again only while the order and
 * number of random calls stay as they are; an extra call changes what is drawn after it. Drawing
 * goes from back to front, later shapes covering earlier ones. The public methods return a new Mat
 * that the caller must dispose, and no state is kept between calls.
 */
using OpenCvSharp;

namespace PageLife.Bench;

/// <summary>
/// A second set of pages of styles the tracker was never tuned on, made from seeds of their own: a comic-like page
/// (bold ink outlines over flat colour), a dense page of text in two columns, a photograph-like landscape printed to
/// a thin white margin, and a map of thin lines and small labels.
/// </summary>
internal static class HeldOut2Pages
{
    private static readonly Scalar Ink = new(20, 20, 25);

    /// <summary>Panels in a grid of gutters, each with flat shapes and a speech balloon, all outlined in bold ink.</summary>
    public static Mat Comic(int seed)
    {
        var random = new Random(seed);
        var page = new Mat(1150, 800, MatType.CV_8UC3, new Scalar(250, 252, 252));
        var panels = new List<Rect>();
        // Rows are 310, 420 and 310 high with gutters of 20, so they start at 30, 360 and 800 and
        // the last ends at 1110 of the page's 1150.
        for (var (top, row) = (30, 0); row < 3; row++)
        {
            var height = row == 1 ? 420 : 310;
            var split = random.Next(250, 500);
            // The left panel ends at split - 10 and the right one starts at split + 10, which
            // leaves a gutter of 20; split is 250 to 499, so the left panel is 210 to 459 wide.
            panels.Add(new Rect(30, top, split - 40, height));
            panels.Add(new Rect(split + 10, top, 770 - split - 10, height));
            top += height + 20;
        }
        foreach (var panel in panels)
        {
            Cv2.Rectangle(page, panel, Flat(random), -1);
            // The limit is drawn again before each pass: the first two passes run whatever it is,
            // a third needs 3 or 4 and a fourth needs 4, so a panel gets two to four shapes.
            for (var i = 0; i < random.Next(2, 5); i++)
                Shape(page, panel, random);
            Balloon(page, panel, random);
            // The frame comes last so that its bold line covers the cut edges of shapes that reach
            // the panel's border.
            Cv2.Rectangle(page, panel, Ink, 6);
        }
        return page;
    }

    /// <summary>A heading over two justified columns of small text, paragraphs indented, a page number below.</summary>
    public static Mat Columns(int seed)
    {
        var random = new Random(seed);
        var page = new Mat(1131, 800, MatType.CV_8UC3, new Scalar(236, 242, 245));
        Cv2.PutText(page, Words(random, 3), new Point(50, 85), HersheyFonts.HersheyTriplex, 1.3, Ink, 2, LineTypes.AntiAlias);
        Cv2.Line(page, new Point(50, 108), new Point(750, 108), Ink, 2, LineTypes.AntiAlias);
        // Both columns are 335 wide, from 50 to 385 and from 415 to 750, in line with the ends of
        // the rule under the heading.
        foreach (var left in new[] { 50, 415 })
        {
            var indent = true;
            for (var y = 140; y < 1070; y += 19)
            {
                // About one line in nine stays blank as a paragraph break, and the next line with
                // text is indented by 18.
                if (random.Next(9) == 0)
                {
                    indent = true;
                    continue;
                }
                var x = left + (indent ? 18 : 0);
                while (x < left + 320)
                {
                    var word = Letters(random, random.Next(1, 10));
                    var width = Cv2.GetTextSize(word, HersheyFonts.HersheySimplex, 0.42, 1, out _).Width;
                    // A word that would pass the column's edge is dropped, not carried to the next
                    // line. Its letters have already been taken from the generator.
                    if (x + width > left + 335)
                        break;
                    Cv2.PutText(page, word, new Point(x, y), HersheyFonts.HersheySimplex, 0.42, new Scalar(45, 40, 40), 1, LineTypes.AntiAlias);
                    x += width + 7;
                }
                indent = false;
            }
        }
        Cv2.PutText(page, $"{random.Next(10, 400)}", new Point(390, 1105), HersheyFonts.HersheySimplex, 0.5, Ink, 1, LineTypes.AntiAlias);
        return page;
    }

    /// <summary>A landscape photograph to a thin white margin: sky, layered ridges with texture, a lake and trees.</summary>
    public static Mat Photo(int seed)
    {
        var random = new Random(seed);
        const int width = 1075, height = 760, margin = 12;
        var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(248, 248, 248));
        var area = new Rect(margin, margin, width - 2 * margin, height - 2 * margin);
        // The picture is made in a Mat of its own, 1051x736, so that the grain and blurs below
        // leave the white margin untouched.
        using var photo = new Mat(area.Height, area.Width, MatType.CV_8UC3);
        for (var y = 0; y < area.Height; y++)
        {
            var s = y / (double)area.Height;
            Cv2.Line(photo, new Point(0, y), new Point(area.Width, y), new Scalar(235 - 60 * s, 200 - 40 * s, 150 - 30 * s));
        }
        Cv2.Circle(photo, new Point(random.Next(100, area.Width - 100), random.Next(50, 160)), 38, new Scalar(200, 240, 255), -1, LineTypes.AntiAlias);
        var ridges = 4;
        for (var r = 0; r < ridges; r++)
        {
            // Baselines lie at 0.3, 0.43, 0.56 and 0.69 of the height, and the waves move the
            // outline by at most 76 pixels. Going downwards lets each nearer, darker ridge cover
            // the foot of the one behind.
            var baseline = area.Height * (0.3 + 0.13 * r);
            var outline = new List<Point> { new(0, area.Height) };
            var phases = Enumerable.Range(0, 3).Select(_ => random.NextDouble() * 2 * Math.PI).ToArray();
            for (var x = 0; x <= area.Width; x += 6)
            {
                var rise = 45 * Math.Sin(x / 160.0 + phases[0]) + 22 * Math.Sin(x / 55.0 + phases[1]) + 9 * Math.Sin(x / 17.0 + phases[2]);
                outline.Add(new Point(x, (int)(baseline + rise)));
            }
            // Together with the first point this corner closes the polygon along the bottom, so
            // the ridge is filled down to the picture's edge.
            outline.Add(new Point(area.Width, area.Height));
            var shade = 0.85 - 0.17 * r;
            Cv2.FillPoly(photo, [outline.ToArray()], new Scalar(120 * shade, 140 * shade + 20 * r, 110 * shade), LineTypes.AntiAlias);
        }
        var lake = new Rect(random.Next(50, area.Width / 2), (int)(area.Height * 0.78), random.Next(250, 450), 70);
        Cv2.Ellipse(photo, new RotatedRect(new Point2f(lake.X + lake.Width / 2f, lake.Y + lake.Height / 2f), new Size2f(lake.Width, lake.Height), 0),
            new Scalar(170, 130, 80), -1, LineTypes.AntiAlias);
        for (var i = 0; i < 40; i++)
        {
            var foot = new Point(random.Next(area.Width), random.Next((int)(area.Height * 0.6), area.Height));
            var tall = random.Next(25, 70);
            Cv2.Line(photo, foot, foot + new Point(0, -tall / 3), new Scalar(30, 50, 70), 3);
            // The crown starts a quarter of the height above the foot and the trunk reaches a
            // third, so they overlap: at 60 tall the trunk ends at 20 and the crown spans 15 to
            // 60.
            Cv2.FillPoly(photo, [[foot + new Point(-tall / 4, -tall / 4), foot + new Point(tall / 4, -tall / 4), foot + new Point(0, -tall)]],
                new Scalar(random.Next(20, 60), random.Next(60, 110), random.Next(20, 50)), LineTypes.AntiAlias);
        }
        // Grain is signed, as half of it darkens. The sum is made in 16 bits and clamped to 0 to
        // 255 only on the way back to 8 bits.
        using var grain = new Mat(area.Height, area.Width, MatType.CV_16SC3);
        new RNG((ulong)seed).Fill(grain, DistributionType.Normal, Scalar.All(0), Scalar.All(14));
        Cv2.GaussianBlur(grain, grain, new Size(5, 5), 1.2);
        using var wide = new Mat();
        photo.ConvertTo(wide, MatType.CV_16SC3);
        Cv2.Add(wide, grain, wide);
        wide.ConvertTo(photo, MatType.CV_8UC3);
        Cv2.GaussianBlur(photo, photo, new Size(3, 3), 0.7);
        // The Mat over area is a view of the page's own pixels, so the copy lands in the page.
        // Size and type must match, or CopyTo would allocate a new buffer and leave the page
        // unchanged.
        photo.CopyTo(new Mat(page, area));
        return page;
    }

    /// <summary>A map on cream paper: a faint grid, a river, winding roads, towns with small labels and a legend.</summary>
    public static Mat Map(int seed)
    {
        var random = new Random(seed);
        const int side = 900;
        var page = new Mat(side, side, MatType.CV_8UC3, new Scalar(205, 232, 240));
        for (var g = 75; g < side; g += 150)
        {
            Cv2.Line(page, new Point(g, 0), new Point(g, side), new Scalar(185, 205, 215), 1);
            Cv2.Line(page, new Point(0, g), new Point(side, g), new Scalar(185, 205, 215), 1);
        }
        // The river starts on the left edge heading right; the roads below start anywhere, in any
        // direction.
        Cv2.Polylines(page, [Wander(random, new Point(0, random.Next(200, 700)), 0, 30)], false, new Scalar(190, 140, 90), 5, LineTypes.AntiAlias);
        for (var road = 0; road < 7; road++)
        {
            var start = new Point(random.Next(side), random.Next(side));
            Cv2.Polylines(page, [Wander(random, start, random.NextDouble() * 2 * Math.PI, 22)], false,
                road < 2 ? new Scalar(60, 90, 200) : new Scalar(70, 70, 70), road < 2 ? 2 : 1, LineTypes.AntiAlias);
        }
        for (var town = 0; town < 14; town++)
        {
            // The wider gap on the right leaves room for the label, which starts 9 pixels right of
            // the town's dot.
            var at = new Point(random.Next(40, side - 140), random.Next(40, side - 40));
            Cv2.Circle(page, at, town < 4 ? 6 : 3, Ink, -1, LineTypes.AntiAlias);
            Cv2.PutText(page, Letters(random, random.Next(4, 9)), at + new Point(9, 5), HersheyFonts.HersheySimplex, town < 4 ? 0.55 : 0.4, Ink, 1, LineTypes.AntiAlias);
        }
        var legend = new Rect(side - 230, side - 130, 200, 100);
        // Filled after the roads and towns, so that whatever runs under the legend is hidden and
        // its labels stay readable.
        Cv2.Rectangle(page, legend, new Scalar(240, 248, 250), -1);
        Cv2.Rectangle(page, legend, Ink, 1);
        for (var l = 0; l < 3; l++)
            Cv2.PutText(page, Letters(random, 7), new Point(legend.X + 12, legend.Y + 28 + 28 * l), HersheyFonts.HersheyPlain, 1.1, Ink, 1, LineTypes.AntiAlias);
        return page;
    }

    /// <summary>A sheet of a note pad, not a target: faint ruled lines and a margin on white.</summary>
    public static Mat Sheet()
    {
        var sheet = new Mat(1131, 800, MatType.CV_8UC3, new Scalar(244, 246, 246));
        for (var y = 120; y < 1100; y += 36)
            Cv2.Line(sheet, new Point(0, y), new Point(800, y), new Scalar(225, 205, 190), 1, LineTypes.AntiAlias);
        Cv2.Line(sheet, new Point(90, 0), new Point(90, 1131), new Scalar(190, 190, 235), 1, LineTypes.AntiAlias);
        return sheet;
    }

    // A line that turns a little at every step, from a point in a direction, until it leaves the page.
    private static Point[] Wander(Random random, Point start, double heading, int step)
    {
        var points = new List<Point> { start };
        var (x, y) = ((double)start.X, (double)start.Y);
        // The bounds are the map's side of 900 plus 50 around it and must follow that side if it
        // changes. The cap of 120 points ends a line that keeps circling inside.
        while (points.Count < 120 && x is >= -50 and <= 950 && y is >= -50 and <= 950)
        {
            // Turns by at most 0.35 radians, about 20 degrees, to either side. The position stays
            // in doubles, so rounding to pixels does not add up along the line.
            heading += (random.NextDouble() - 0.5) * 0.7;
            (x, y) = (x + step * Math.Cos(heading), y + step * Math.Sin(heading));
            points.Add(new Point(x, y));
        }
        return points.ToArray();
    }

    /// <summary>
    /// Draws an outlined circle or polygon centred anywhere in the panel. The panel's shorter side
    /// must be at least 75, or the range for the size is invalid and Next throws.
    /// </summary>
    private static void Shape(Mat page, Rect panel, Random random)
    {
        var centre = new Point(panel.X + random.Next(panel.Width), panel.Y + random.Next(panel.Height));
        var size = random.Next(25, Math.Min(panel.Width, panel.Height) / 3);
        var colour = Flat(random);
        // A view of the page limited to the panel: drawing in it changes the page but is clipped
        // at the panel's edges, which is why the centre is converted to local coordinates.
        using var inside = new Mat(page, panel);
        var local = centre - panel.TopLeft;
        if (random.Next(2) == 0)
        {
            Cv2.Circle(inside, local, size, colour, -1, LineTypes.AntiAlias);
            Cv2.Circle(inside, local, size, Ink, 4, LineTypes.AntiAlias);
            return;
        }
        // Corner i lies between 60i and about 60i + 57 degrees, so the corners keep their order
        // around the centre. ToArray settles the random values once, so fill and outline share the
        // same corners.
        var corners = Enumerable.Range(0, random.Next(3, 7)).Select(i =>
        {
            var angle = 2 * Math.PI * i / 6 + random.NextDouble();
            var reach = size * (0.6 + 0.6 * random.NextDouble());
            return local + new Point(reach * Math.Cos(angle), reach * Math.Sin(angle));
        }).ToArray();
        Cv2.FillPoly(inside, [corners], colour, LineTypes.AntiAlias);
        Cv2.Polylines(inside, [corners], true, Ink, 4, LineTypes.AntiAlias);
    }

    private static void Balloon(Mat page, Rect panel, Random random)
    {
        var size = new Size(random.Next(70, 110), random.Next(35, 50));
        // The size holds half axes, so this keeps 12 pixels free at the left and top. Max keeps
        // the range valid in narrow panels: width 210 with half axis 109 gives -32, which becomes
        // 1 and an offset of 0.
        var centre = new Point(panel.X + size.Width + 12 + random.Next(Math.Max(1, panel.Width - 2 * size.Width - 24)), panel.Y + size.Height + 12);
        Point[] tail = [centre + new Point(-10, size.Height - 8), centre + new Point(14, size.Height - 8), centre + new Point(-25, size.Height + 30)];
        // The tail goes under the white ellipse, so only its tip, reaching 30 pixels below the
        // balloon, stays visible.
        Cv2.FillPoly(page, [tail], Ink, LineTypes.AntiAlias);
        Cv2.Ellipse(page, centre, size, 0, 0, 360, new Scalar(255, 255, 255), -1, LineTypes.AntiAlias);
        Cv2.Ellipse(page, centre, size, 0, 0, 360, Ink, 3, LineTypes.AntiAlias);
        Cv2.PutText(page, Letters(random, 6).ToUpperInvariant(), centre + new Point(-size.Width / 2 - 5, 8), HersheyFonts.HersheyDuplex, 0.75, Ink, 2, LineTypes.AntiAlias);
    }

    /// <summary>
    /// Channels run from 40 to 249, so a fill is never as dark as the ink outlines around it.
    /// </summary>
    private static Scalar Flat(Random random) => new(random.Next(40, 250), random.Next(40, 250), random.Next(40, 250));

    private static string Letters(Random random, int count) => new(Enumerable.Range(0, count).Select(_ => (char)('a' + random.Next(26))).ToArray());

    private static string Words(Random random, int count) => string.Join(" ", Enumerable.Range(0, count).Select(_ => Letters(random, random.Next(3, 9))));
}
