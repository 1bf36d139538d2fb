/*
 * Paints a whole page from one seed, back to front, so that later strokes cover earlier ones. Make
 * creates one Random and shares it with Title, so words, colours, places and sizes all come from a
 * single sequence. Adding, removing or reordering a draw therefore changes what follows it on the
 * page. No state is kept between calls, and the caller owns the returned Mat and must dispose it.
 */
using OpenCvSharp;

namespace PageLife.TestSupport;

/// <summary>
/// Made-up pages in the demo book's style (a cream page, a title, a framed picture of coloured shapes around a white
/// disc, a line of text): pages that are not targets but look much like them, and extra pages for large indexes.
/// </summary>
public static class LookAlikePage
{
    /// <summary>
    /// Channels are in OpenCV's blue, green, red order, so (57, 57, 229) is a red.
    /// </summary>
    private static readonly Scalar[] Palette =
    [
        new(57, 57, 229), new(67, 160, 67), new(229, 136, 30), new(0, 140, 255), new(170, 36, 142),
        new(53, 216, 253), new(120, 137, 0), new(80, 70, 55),
    ];

    /// <summary>
    /// Only the width and the corner number follow the size: the frame spans y 200 to 820 and the
    /// lower text sits at 900 whatever the height. A width below 120 makes random.Next throw on the
    /// frame's negative width.
    /// </summary>
    public static Mat Make(int seed, int width = 800, int height = 1131)
    {
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(236, 246, 251));
        Cv2.PutText(page, $"Page {seed}", new Point(60, 80), HersheyFonts.HersheySimplex, 1.2, new Scalar(30, 30, 30), 3, LineTypes.AntiAlias);
        Cv2.PutText(page, Title(random), new Point(60, 160), HersheyFonts.HersheyDuplex, 2.2, new Scalar(30, 30, 30), 5, LineTypes.AntiAlias);
        var frame = new Rect(60, 200, width - 120, 620);
        Cv2.Rectangle(page, frame, new Scalar(random.Next(180, 240), random.Next(180, 240), random.Next(180, 240)), -1);
        for (var i = 0; i < 70; i++)
        {
            var colour = Palette[random.Next(Palette.Length)];
            var centre = new Point(frame.X + random.Next(frame.Width), frame.Y + random.Next(frame.Height));
            var size = random.Next(10, 45);
            // A negative thickness means filled in OpenCV, so about one shape in three is a
            // 6-pixel outline; rotated boxes ignore this value.
            var filled = random.Next(3) == 0 ? 6 : -1;
            switch (random.Next(3))
            {
                case 0:
                    Cv2.Circle(page, centre, size, colour, filled, LineTypes.AntiAlias);
                    break;
                case 1:
                    Point[] triangle = [new(centre.X, centre.Y - size), new(centre.X + size, centre.Y + size), new(centre.X - size, centre.Y + size)];
                    if (filled < 0)
                        Cv2.FillConvexPoly(page, triangle, colour, LineTypes.AntiAlias);
                    else
                        Cv2.Polylines(page, [triangle], true, colour, filled, LineTypes.AntiAlias);
                    break;
                default:
                    var box = new RotatedRect(new Point2f(centre.X, centre.Y), new Size2f(size * 2, size * 1.2f), random.Next(180));
                    var corners = box.Points().Select(p => new Point(p.X, p.Y)).ToArray();
                    Cv2.FillConvexPoly(page, corners, colour, LineTypes.AntiAlias);
                    break;
            }
        }
        // Drawn after the shapes, so the border stays unbroken where they cross the frame's edge.
        Cv2.Rectangle(page, frame, new Scalar(30, 30, 30), 8);
        Cv2.Circle(page, new Point(width / 2, frame.Y + frame.Height / 2), 150, Scalar.All(255), -1, LineTypes.AntiAlias);
        Cv2.PutText(page, Title(random) + " " + Title(random), new Point(60, 900), HersheyFonts.HersheySimplex, 1.1, new Scalar(30, 30, 30), 2, LineTypes.AntiAlias);
        // Seed 1234 prints 34 here, while the top line shows it whole.
        Cv2.PutText(page, $"{seed % 100}", new Point(width - 170, height - 60), HersheyFonts.HersheyDuplex, 4, new Scalar(30, 30, 30), 8, LineTypes.AntiAlias);
        return page;
    }

    /// <summary>
    /// Takes two values from the shared sequence; both may pick the same word.
    /// </summary>
    private static string Title(Random random)
    {
        string[] words = ["Atlas", "Rivers", "Stars", "Garden", "Maps", "Music", "Stones", "Clouds", "Birds", "Trains", "Night", "Forest"];
        return words[random.Next(words.Length)] + " " + words[random.Next(words.Length)];
    }
}
