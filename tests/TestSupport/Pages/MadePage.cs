using OpenCvSharp;

namespace PageLife.TestSupport;

/// <summary>
/// Page images of kinds no one here drew for the demo, made from a seed so they repeat: a photograph (light and
/// texture at every scale), a page of text (lines of small words under a heading), and a plain page (a title, a
/// few large flat shapes and much empty paper, so it has few features).
/// </summary>
public static class MadePage
{
    public const int Width = 800, Height = 1131;

    private static readonly string[] Words =
    [
        "the", "river", "stone", "north", "garden", "of", "light", "and", "small", "winter", "maps", "over", "a",
        "bridge", "tower", "slowly", "under", "songs", "paper", "city", "green", "old", "morning", "sea", "house",
    ];

    /// <summary>A photograph filling most of the page, under a short caption.</summary>
    public static Mat Photo(int seed)
    {
        var random = new Random(seed);
        var page = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(245, 245, 245));
        var area = new Rect(50, 50, Width - 100, Height - 190);
        using var photo = new Mat(area.Height, area.Width, MatType.CV_32FC3, Scalar.All(0));
        // Octaves of smooth random light, coarse to fine, as a landscape's shapes and textures are.
        var weight = 1.0;
        for (var cells = 3; cells <= 192; cells *= 2, weight *= 0.62)
        {
            using var coarse = new Mat(Math.Max(2, cells * area.Height / area.Width), cells, MatType.CV_32FC3);
            new RNG((ulong)(seed * 31 + cells)).Fill(coarse, DistributionType.Uniform, Scalar.All(-1), Scalar.All(1));
            using var fine = new Mat();
            Cv2.Resize(coarse, fine, area.Size, 0, 0, InterpolationFlags.Cubic);
            Cv2.ScaleAdd(fine, weight, photo, photo);
        }
        using var shaped = new Mat();
        photo.ConvertTo(shaped, MatType.CV_8UC3, 70, 128);
        for (var i = 0; i < 12; i++)
        {
            var centre = new Point(random.Next(area.Width), random.Next(area.Height));
            var axes = new Size(random.Next(20, 120), random.Next(15, 90));
            var colour = new Scalar(random.Next(30, 230), random.Next(30, 230), random.Next(30, 230));
            Cv2.Ellipse(shaped, centre, axes, random.Next(180), 0, 360, colour, -1, LineTypes.AntiAlias);
        }
        Cv2.GaussianBlur(shaped, shaped, new Size(3, 3), 0.8);
        shaped.CopyTo(new Mat(page, area));
        Cv2.PutText(page, Sentence(random, 5), new Point(60, Height - 80), HersheyFonts.HersheySimplex, 1.0, new Scalar(40, 40, 40), 2, LineTypes.AntiAlias);
        return page;
    }

    /// <summary>A heading and paragraphs of small text.</summary>
    public static Mat Text(int seed)
    {
        var random = new Random(seed);
        var page = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(240, 244, 246));
        Cv2.PutText(page, Sentence(random, 3), new Point(60, 110), HersheyFonts.HersheyDuplex, 1.6, new Scalar(25, 25, 25), 3, LineTypes.AntiAlias);
        var y = 180;
        while (y < Height - 60)
        {
            var lines = random.Next(4, 9);
            for (var l = 0; l < lines && y < Height - 60; l++, y += 34)
                Cv2.PutText(page, Sentence(random, random.Next(6, 9)), new Point(60 + (l == 0 ? 30 : 0), y), HersheyFonts.HersheySimplex, 0.8,
                    new Scalar(35, 35, 35), 2, LineTypes.AntiAlias);
            y += 26;
        }
        return page;
    }

    /// <summary>A large title, two or three flat shapes and a thin border on plain paper.</summary>
    public static Mat Plain(int seed)
    {
        var random = new Random(seed);
        var paper = new Scalar(random.Next(215, 240), random.Next(225, 245), random.Next(235, 250));
        var page = new Mat(Height, Width, MatType.CV_8UC3, paper);
        Cv2.Rectangle(page, new Rect(30, 30, Width - 60, Height - 60), new Scalar(90, 90, 90), 3);
        Cv2.PutText(page, Sentence(random, 2).ToUpperInvariant(), new Point(70, 170), HersheyFonts.HersheyDuplex, 2.0, new Scalar(50, 50, 50), 4, LineTypes.AntiAlias);
        var shapes = random.Next(2, 4);
        for (var i = 0; i < shapes; i++)
        {
            var colour = new Scalar(random.Next(40, 200), random.Next(40, 200), random.Next(40, 200));
            var centre = new Point(random.Next(200, Width - 200), random.Next(350, Height - 250));
            if (random.Next(2) == 0)
                Cv2.Circle(page, centre, random.Next(70, 150), colour, -1, LineTypes.AntiAlias);
            else
                Cv2.Rectangle(page, new Rect(centre.X - 120, centre.Y - 80, random.Next(150, 260), random.Next(100, 200)), colour, -1);
        }
        Cv2.PutText(page, $"{random.Next(1, 99)}", new Point(Width / 2 - 20, Height - 60), HersheyFonts.HersheySimplex, 1.0, new Scalar(60, 60, 60), 2, LineTypes.AntiAlias);
        return page;
    }

    private static string Sentence(Random random, int words) =>
        string.Join(" ", Enumerable.Range(0, words).Select(_ => Words[random.Next(Words.Length)]));
}
