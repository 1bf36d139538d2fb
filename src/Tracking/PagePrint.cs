using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>
/// The page image as the page check compares it: taken down to a few dozen pixels wide and softened a little, in a
/// grid of cells, a cell holding print where its grey levels spread. Thin print (text a pixel or two wide, outlined
/// shapes) averages out to an even grey when taken down far, light on dark as much as dark on light, so each page is
/// compared at the coarsest of a few widths at which its print shows.
/// </summary>
internal static class PagePrint
{
    public const int Columns = 3, Rows = 4;

    /// <summary>Parts with print in view the check needs before it can agree with the frame.</summary>
    public const int MinPrintedParts = 3;

    // Grey-level spread below which a cell of the page image is blank paper and tells nothing.
    public const double MinSpread = 8;

    // The widths a page may be compared at, coarsest first: the coarsest tells most pages from the desk and is cheap
    // at any size; the finest shows thin print in a page seen a few hundred pixels wide.
    private static readonly int[] Widths = [CoarsestWidth, 84, 120, 168];

    public const int CoarsestWidth = 60;

    /// <summary>The coarsest width at which print shows in half the page's cells, or in as many as at any width.</summary>
    public static (int Width, int PrintedCells) CheckWidth(Mat template, double aspect)
    {
        var printed = Widths.Select(w =>
        {
            using var scaled = Scaled(template, w, HeightOf(w, aspect));
            return PrintedCells(scaled);
        }).ToArray();
        var enough = Math.Min(Columns * Rows / 2, printed.Max());
        var at = Array.FindIndex(printed, p => p >= enough);
        return (Widths[at], printed[at]);
    }

    /// <summary>The height of a page of this height over width compared this many pixels wide.</summary>
    public static int HeightOf(int width, double aspect) => (int)Math.Round(width * aspect);

    /// <summary>The page image (grey) taken to this size by area and softened as the frame is before comparing.</summary>
    public static Mat Scaled(Mat template, int width, int height)
    {
        var made = new Mat();
        Cv2.Resize(template, made, new Size(width, height), 0, 0, InterpolationFlags.Area);
        Cv2.GaussianBlur(made, made, new Size(3, 3), 0.8);
        return made;
    }

    /// <summary>Cell (column, row) of a page compared this many pixels wide and high.</summary>
    public static Rect Cell(int column, int row, int width, int height) =>
        new(column * width / Columns, row * height / Rows, width / Columns, height / Rows);

    private static int PrintedCells(Mat scaled)
    {
        var printed = 0;
        for (var r = 0; r < Rows; r++)
            for (var c = 0; c < Columns; c++)
            {
                using var cell = new Mat(scaled, Cell(c, r, scaled.Width, scaled.Height));
                Cv2.MeanStdDev(cell, out _, out var spread);
                if (spread.Val0 >= MinSpread)
                    printed++;
            }
        return printed;
    }
}
