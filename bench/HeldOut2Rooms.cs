using OpenCvSharp;

namespace PageLife.Bench;

/// <summary>
/// A second set of desks and light: a cork board in daylight from a window on the right, a red checked cloth under a
/// lamp straight above (bright in the middle, falling off to the frame's edges), black slate under cool light, and a
/// desk with a laptop's keyboard in warm evening light from the top left.
/// </summary>
internal static class HeldOut2Rooms
{
    public static IReadOnlyList<SceneRoom> All { get; } =
    [
        new("cork board, window on the right", Cork, (w, h) => HeldOutRooms.Light(w, h, (x, _) => 0.8 + 0.45 * x, (1.1, 1, 0.92))),
        new("checked cloth, lamp above", Checks, (w, h) => HeldOutRooms.Light(w, h, (x, y) => 1.3 - 1.6 * ((x - 0.5) * (x - 0.5) + (y - 0.45) * (y - 0.45)), (0.95, 1, 1.05))),
        new("black slate, cool light", Slate, (w, h) => HeldOutRooms.Light(w, h, (_, _) => 1.05, (1.15, 1, 0.9))),
        new("keyboard, evening light", Keyboard, (w, h) => HeldOutRooms.Light(w, h, (x, y) => 0.95 - 0.35 * (x + y) / 2, (0.8, 0.95, 1.15))),
    ];

    // Pressed cork: a warm brown speckled at every scale, with darker granules.
    private static Mat Cork(int width, int height, int seed)
    {
        using var speckle = new Mat(height, width, MatType.CV_32FC1);
        new RNG((ulong)seed).Fill(speckle, DistributionType.Normal, Scalar.All(1), Scalar.All(0.16));
        Cv2.GaussianBlur(speckle, speckle, new Size(5, 5), 1.3);
        var desk = HeldOutRooms.Tinted(speckle, (70, 125, 170));
        var random = new Random(seed);
        var scale = height / 480.0;
        for (var i = 0; i < width * height / 400; i++)
            Cv2.Circle(desk, new Point(random.Next(width), random.Next(height)), (int)Math.Max(1, random.Next(1, 3) * scale), new Scalar(35, 65, 95), -1);
        return desk;
    }

    // Gingham: red and white squares, their crossings a darker red, a little woven.
    private static Mat Checks(int width, int height, int seed)
    {
        var desk = new Mat(height, width, MatType.CV_8UC3);
        var cell = Math.Max(4, (int)(22 * height / 480.0));
        var offset = seed % cell;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (across, down) = ((x + offset) / cell % 2 == 0, (y + offset) / cell % 2 == 0);
                desk.Set(y, x, (across, down) switch
                {
                    (true, true) => new Vec3b(40, 40, 170),
                    (false, false) => new Vec3b(235, 238, 240),
                    _ => new Vec3b(120, 125, 215),
                });
            }
        using var weave = new Mat(height, width, MatType.CV_8UC3);
        new RNG((ulong)seed).Fill(weave, DistributionType.Normal, Scalar.All(0), Scalar.All(6));
        Cv2.Subtract(desk, weave, desk);
        Cv2.GaussianBlur(desk, desk, new Size(3, 3), 0.8);
        return desk;
    }

    // Near-black stone with a faint mottle and a few pale scratches.
    private static Mat Slate(int width, int height, int seed)
    {
        using var coarse = new Mat(12, 16, MatType.CV_32FC1);
        new RNG((ulong)seed).Fill(coarse, DistributionType.Uniform, Scalar.All(0.8), Scalar.All(1.2));
        using var mottle = new Mat();
        Cv2.Resize(coarse, mottle, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        var desk = HeldOutRooms.Tinted(mottle, (48, 46, 44));
        var random = new Random(seed);
        for (var i = 0; i < 12; i++)
        {
            var from = new Point(random.Next(width), random.Next(height));
            Cv2.Line(desk, from, from + new Point(random.Next(-width / 4, width / 4), random.Next(-height / 6, height / 6)), new Scalar(85, 85, 88), 1, LineTypes.AntiAlias);
        }
        return desk;
    }

    // A grey desk, the lower part of the frame a laptop's keyboard: rows of dark keys with light letters.
    private static Mat Keyboard(int width, int height, int seed)
    {
        var random = new Random(seed);
        var desk = new Mat(height, width, MatType.CV_8UC3, new Scalar(150, 150, 145));
        var scale = height / 480.0;
        var key = (int)(30 * scale);
        var top = (int)(height * 0.62);
        Cv2.Rectangle(desk, new Rect(0, top - key / 2, width, height - top + key / 2), new Scalar(70, 70, 72), -1);
        for (var (y, row) = (top, 0); y + key < height; y += key + key / 5, row++)
            for (var x = row * key / 3 + key / 4; x + key < width; x += key + key / 5)
            {
                Cv2.Rectangle(desk, new Rect(x, y, key, key), new Scalar(28, 28, 30), -1);
                Cv2.PutText(desk, ((char)('A' + random.Next(26))).ToString(), new Point(x + key / 4, y + key * 3 / 5), HersheyFonts.HersheySimplex,
                    0.4 * scale, new Scalar(210, 210, 210), 1, LineTypes.AntiAlias);
            }
        Cv2.GaussianBlur(desk, desk, new Size(3, 3), 0.7);
        return desk;
    }
}
