using OpenCvSharp;

namespace PageLife.Bench;

/// <summary>
/// Desks and light the tracker was never tuned on: wood grain under a lamp from the left, a dark woven cloth under
/// warm light, a white desk (a page's edge barely shows) under a vignette, and a desk strewn with printed scraps
/// under even light.
/// </summary>
internal static class HeldOutRooms
{
    public static IReadOnlyList<SceneRoom> All { get; } =
    [
        new("wood, lamp on the left", Wood, (w, h) => Light(w, h, (x, _) => 1.25 - 0.6 * x, (1, 1, 1))),
        new("dark cloth, warm light", Cloth, (w, h) => Light(w, h, (_, _) => 1, (0.8, 0.95, 1.1))),
        new("white desk, vignette", White, (w, h) => Light(w, h, (x, y) => 1.1 - 0.55 * ((x - 0.5) * (x - 0.5) + (y - 0.5) * (y - 0.5)) * 2, (1, 1, 1))),
        new("printed scraps", Scraps),
    ];

    // Grain along x: a brown modulated by slow random bands and fine streaks.
    private static Mat Wood(int width, int height, int seed)
    {
        using var bands = new Mat(Math.Max(2, height / 6), 4, MatType.CV_32FC1);
        new RNG((ulong)seed).Fill(bands, DistributionType.Uniform, Scalar.All(0.7), Scalar.All(1.15));
        using var grain = new Mat();
        Cv2.Resize(bands, grain, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        using var streaks = new Mat(height, width / 8, MatType.CV_32FC1);
        new RNG((ulong)seed + 1).Fill(streaks, DistributionType.Normal, Scalar.All(0), Scalar.All(0.06));
        using var fine = new Mat();
        Cv2.Resize(streaks, fine, new Size(width, height), 0, 0, InterpolationFlags.Linear);
        Cv2.Add(grain, fine, grain);
        return Tinted(grain, (60, 105, 150));
    }

    // A fine weave of dark blue: pixel-scale texture everywhere.
    private static Mat Cloth(int width, int height, int seed)
    {
        using var weave = new Mat(height, width, MatType.CV_32FC1);
        new RNG((ulong)seed).Fill(weave, DistributionType.Normal, Scalar.All(1), Scalar.All(0.18));
        Cv2.GaussianBlur(weave, weave, new Size(3, 3), 0.7);
        return Tinted(weave, (85, 50, 35));
    }

    // Nearly the page's own white, with a faint mottle.
    private static Mat White(int width, int height, int seed)
    {
        using var coarse = new Mat(8, 8, MatType.CV_32FC1);
        new RNG((ulong)seed).Fill(coarse, DistributionType.Uniform, Scalar.All(0.95), Scalar.All(1.02));
        using var mottle = new Mat();
        Cv2.Resize(coarse, mottle, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        return Tinted(mottle, (222, 226, 228));
    }

    // Receipts and notes lying about: pale rectangles of small print on a grey desk.
    private static Mat Scraps(int width, int height, int seed)
    {
        var random = new Random(seed);
        var desk = new Mat(height, width, MatType.CV_8UC3, new Scalar(95, 100, 105));
        var scale = height / 480.0;
        for (var i = 0; i < 9; i++)
        {
            var size = new Size((int)(random.Next(60, 140) * scale), (int)(random.Next(40, 110) * scale));
            var centre = new Point2f(random.Next(width), random.Next(height));
            var box = new RotatedRect(centre, new Size2f(size.Width, size.Height), random.Next(-30, 30));
            Cv2.FillPoly(desk, [box.Points().Select(p => new Point(p.X, p.Y)).ToArray()], new Scalar(225, 230, 232), LineTypes.AntiAlias);
            for (var line = 0; line < 5; line++)
            {
                var y = (int)(centre.Y - size.Height / 2.5 + line * size.Height / 6.0);
                var text = new string(Enumerable.Range(0, random.Next(4, 10)).Select(_ => (char)('a' + random.Next(26))).ToArray());
                Cv2.PutText(desk, text, new Point((int)(centre.X - size.Width / 2.5), y), HersheyFonts.HersheyPlain, 0.8 * scale, new Scalar(40, 40, 40), 1, LineTypes.AntiAlias);
            }
        }
        Cv2.GaussianBlur(desk, desk, new Size(3, 3), 0.8);
        return desk;
    }

    internal static Mat Tinted(Mat shade, (double B, double G, double R) colour)
    {
        using var channels = new Mat();
        Cv2.Merge([shade * colour.B, shade * colour.G, shade * colour.R], channels);
        var desk = new Mat();
        channels.ConvertTo(desk, MatType.CV_8UC3);
        return desk;
    }

    // A light map from a brightness over the frame (x and y in shares of it) and a colour cast.
    internal static Mat Light(int width, int height, Func<double, double, double> brightness, (double B, double G, double R) cast)
    {
        const int cells = 32;
        using var coarse = new Mat(cells, cells, MatType.CV_32FC3);
        for (var y = 0; y < cells; y++)
            for (var x = 0; x < cells; x++)
            {
                var b = 200 * brightness(x / (cells - 1.0), y / (cells - 1.0));
                coarse.Set(y, x, new Vec3f((float)(b * cast.B), (float)(b * cast.G), (float)(b * cast.R)));
            }
        using var smooth = new Mat();
        Cv2.Resize(coarse, smooth, new Size(width, height), 0, 0, InterpolationFlags.Linear);
        var light = new Mat();
        smooth.ConvertTo(light, MatType.CV_8UC3);
        return light;
    }
}
