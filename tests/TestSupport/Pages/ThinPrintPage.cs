using OpenCvSharp;

namespace PageLife.TestSupport;

/// <summary>
/// Pages whose print is all thin: a light heading, columns of one-pixel text and a few outlined frames and rings,
/// either light on a dark ground or dark on a light one. Taken down to a few dozen pixels wide such print averages to
/// an even grey, though a camera seeing the page at a few hundred pixels shows it plainly.
/// </summary>
public static class ThinPrintPage
{
    public const int Width = 800, Height = 1131;

    /// <summary>
    /// A page of thin print from a seed: light on dark when <paramref name="lightOnDark"/>, else dark on light; its
    /// print as strong as <paramref name="strength"/> (1: full, less: fainter, nearer the ground).
    /// </summary>
    public static Mat Make(int seed, bool lightOnDark, double strength = 1)
    {
        var random = new Random(seed);
        var (ground, ink, soft) = lightOnDark
            ? (new Scalar(40, 26, 20), new Scalar(225, 230, 235), new Scalar(150, 210, 235))
            : (new Scalar(244, 246, 248), new Scalar(40, 40, 44), new Scalar(120, 60, 40));
        (ink, soft) = (Toward(ground, ink, strength), Toward(ground, soft, strength));
        var page = new Mat(Height, Width, MatType.CV_8UC3, ground);
        Cv2.PutText(page, Word(random, 8).ToUpperInvariant(), new Point(60, 110), HersheyFonts.HersheyComplex, 1.6, ink, 1, LineTypes.AntiAlias);
        for (var i = 0; i < 4; i++)
        {
            var centre = new Point(random.Next(120, Width - 120), random.Next(200, 420));
            Cv2.Circle(page, centre, random.Next(30, 90), soft, 1, LineTypes.AntiAlias);
        }
        Cv2.Rectangle(page, new Rect(random.Next(60, 400), random.Next(180, 260), random.Next(150, 300), random.Next(120, 200)), soft, 1, LineTypes.AntiAlias);
        for (var y = 480; y < Height - 50; y += 32)
        {
            var words = string.Join(" ", Enumerable.Range(0, random.Next(4, 8)).Select(_ => Word(random, random.Next(2, 8))));
            Cv2.PutText(page, words, new Point(60, y), HersheyFonts.HersheyPlain, 1.5, ink, 1, LineTypes.AntiAlias);
        }
        return page;
    }

    private static Scalar Toward(Scalar from, Scalar to, double share) =>
        new(from.Val0 + (to.Val0 - from.Val0) * share, from.Val1 + (to.Val1 - from.Val1) * share, from.Val2 + (to.Val2 - from.Val2) * share);

    private static string Word(Random random, int letters) => new(Enumerable.Range(0, letters).Select(_ => (char)('a' + random.Next(26))).ToArray());
}
