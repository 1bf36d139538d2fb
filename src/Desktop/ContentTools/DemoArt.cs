/*
 * Draws everything in the demo book with Skia and returns it as image bytes or writes it as PDF to
 * a given stream. DrawPage lays a page out in fixed 800 by 1131 units and scales the canvas, so
 * PagePng and WriteBook share one layout at different sizes. The random art in DrawPattern and
 * GalleryJpeg comes from a generator made anew from the caller's number, so the order and count of
 * random draws decide the result. The typeface is passed in by the caller and is not disposed
 * here.
 */
using SkiaSharp;

namespace PageLife.Desktop;

/// <summary>
/// Draws the demo book: printed pages rich in corners and edges (so a tracker finds them), gallery pictures and
/// a PDF leaflet. Every picture comes from a fixed seed, so the same page is drawn the same way each time.
/// </summary>
internal static class DemoArt
{
    /// <summary>Width and height of a page picture in pixels (A-series proportions).</summary>
    internal const int PageWidth = 800, PageHeight = 1131;

    /// <summary>The framed picture of a page, in page pixels; a page's canvas button is meant to lie inside it.</summary>
    internal static readonly SKRect PictureFrame = new(60, 200, PageWidth - 60, 820);

    /// <summary>
    /// Colours are picked by index, from a random draw or a page number, so reordering or resizing
    /// the list recolours the pictures.
    /// </summary>
    private static readonly SKColor[] palette =
    [
        new(0xE5, 0x39, 0x35), new(0x1E, 0x88, 0xE5), new(0x43, 0xA0, 0x47), new(0xFB, 0x8C, 0x00),
        new(0x8E, 0x24, 0xAA), new(0x00, 0x89, 0x7B), new(0xFD, 0xD8, 0x35), new(0x37, 0x47, 0x4F),
    ];

    /// <summary>Draws a printed page into a canvas of the given size.</summary>
    internal static void DrawPage(SKCanvas canvas, float width, DemoPage page, SKTypeface font)
    {
        // One layout unit in canvas units: 1 for the PNG, and 539 / 800 = 0.67375 for the printed
        // book. The coordinates below stay in page pixels either way.
        var unit = width / PageWidth;
        canvas.Save();
        canvas.Scale(unit);
        // Clear fills the whole current clip, not only the page, so a caller whose canvas is
        // larger must clip to the page first.
        canvas.Clear(new SKColor(0xFA, 0xF6, 0xEC));
        using var ink = new SKPaint { Color = new SKColor(0x21, 0x21, 0x21), IsAntialias = true };
        using var small = new SKFont(font, 26);
        using var big = new SKFont(font, 58);
        using var huge = new SKFont(font, 150);
        canvas.DrawText($"Żywa książka · strona {page.Number}", 60, 80, SKTextAlign.Left, small, ink);
        canvas.DrawText(page.Title, 60, 160, SKTextAlign.Left, big, ink);

        var picture = PictureFrame;
        // Order matters: the pattern goes first, the emblem covers its middle, and the frame's
        // 8-pixel stroke hides the pattern's cut edge.
        DrawPattern(canvas, picture, page.Number);
        DemoEmblem.Draw(canvas, picture, page.Type);
        using var frame = new SKPaint { Color = ink.Color, IsStroke = true, StrokeWidth = 8, IsAntialias = true };
        canvas.DrawRect(picture, frame);

        // Text baseline, 60 below the picture's bottom edge at 820. Each hint line moves it down
        // by 36, so the canvas line follows however many lines the hint wraps to, and takes 880
        // itself when the hint is empty.
        var y = 880f;
        foreach (var line in Wrap(page.Hint, small, PageWidth - 120))
        {
            canvas.DrawText(line, 60, y, SKTextAlign.Left, small, ink);
            y += 36;
        }
        if (page.HasCanvas)
            canvas.DrawText("Przycisk tej strony przychodzi z serwera.", 60, y, SKTextAlign.Left, small, ink);
        canvas.DrawText(page.Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
            PageWidth - 60, PageHeight - 50, SKTextAlign.Right, huge, ink);
        canvas.Restore();
    }

    /// <summary>A page as a PNG.</summary>
    internal static byte[] PagePng(DemoPage page, SKTypeface font)
    {
        using var surface = SKSurface.Create(new SKImageInfo(PageWidth, PageHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        DrawPage(surface.Canvas, PageWidth, page, font);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A gallery picture as a JPEG: a landscape of its own colours with a caption.</summary>
    internal static byte[] GalleryJpeg(int seed, string caption, SKTypeface font)
    {
        const int w = 640, h = 480;
        var random = new Random(seed);
        using var surface = SKSurface.Create(new SKImageInfo(w, h));
        var canvas = surface.Canvas;
        var sky = palette[random.Next(palette.Length)];
        using (var gradient = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                [sky, SKColors.White], SKShaderTileMode.Clamp),
        })
            canvas.DrawRect(0, 0, w, h, gradient);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.Gold };
        // The centre falls at x 100 to 539 and y 90 to 149, so the whole disc stays inside the
        // picture.
        canvas.DrawCircle(100 + random.Next(440), 90 + random.Next(60), 45, paint);
        for (var layer = 0; layer < 3; layer++)
        {
            paint.Color = palette[random.Next(palette.Length)].WithAlpha(220);
            // The outline starts and ends at the bottom corners, so the closed shape fills
            // everything below the ridge.
            var outline = new List<SKPoint> { new(0, h) };
            for (var x = 0; x <= w; x += 80)
                outline.Add(new SKPoint(x, 250 + layer * 60 + random.Next(90)));
            // The nine ridge points before this lie at y 250 to 339 for the first layer and 370 to
            // 459 for the last: nearer hills are drawn later and lower, leaving the farther ones
            // visible.
            outline.Add(new SKPoint(w, h));
            using var hills = Polygon([.. outline]);
            canvas.DrawPath(hills, paint);
        }
        using var captionFont = new SKFont(font, 36);
        // The paint still holds the last hill's colour, so it is set again for the caption.
        paint.Color = SKColors.White;
        using (var band = new SKPaint { Color = new SKColor(0, 0, 0, 140) })
            canvas.DrawRect(0, h - 64, w, 64, band);
        canvas.DrawText(caption, w / 2f, h - 20, SKTextAlign.Center, captionFont, paint);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 85);
        return data.ToArray();
    }

    /// <summary>A PDF leaflet of a few text pages, for the "pdf" page.</summary>
    internal static void WriteLeaflet(Stream output, SKTypeface font)
    {
        using var document = SKDocument.CreatePdf(output, new SKDocumentPdfMetadata
        {
            Title = "Ulotka PageLife",
            Creation = FixedDate,
            Modified = FixedDate,
        });
        string[][] pages =
        [
            ["Ulotka PageLife", "", "Ta ulotka otworzyła się w przeglądarce,", "bo strona 5 książki ma typ „pdf”."],
            ["Jak to działa?", "", "Kamera rozpoznaje wydrukowaną stronę,", "aplikacja pobiera katalog treści", "i pokazuje treść tej strony."],
        ];
        using var title = new SKFont(font, 28);
        using var body = new SKFont(font, 16);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        foreach (var lines in pages)
        {
            var canvas = document.BeginPage(595, 842);
            canvas.DrawText(lines[0], 60, 100, SKTextAlign.Left, title, ink);
            for (var i = 1; i < lines.Length; i++)
                canvas.DrawText(lines[i], 60, 120 + i * 26, SKTextAlign.Left, body, ink);
            document.EndPage();
        }
        document.Close();
    }

    /// <summary>The printable book: one A4 sheet per page, the page centred with a margin.</summary>
    internal static void WriteBook(Stream output, IReadOnlyList<DemoPage> pages, SKTypeface font)
    {
        using var document = SKDocument.CreatePdf(output, new SKDocumentPdfMetadata
        {
            Title = "Żywa książka (PageLife)",
            Creation = FixedDate,
            Modified = FixedDate,
        });
        const float sheetWidth = 595, sheetHeight = 842, margin = 28;
        var width = sheetWidth - 2 * margin;
        // Keeps the page's proportions: 539 points wide gives about 762 high, which leaves some 40
        // points above and below on the sheet.
        var height = width * PageHeight / PageWidth;
        foreach (var page in pages)
        {
            var canvas = document.BeginPage(sheetWidth, sheetHeight);
            canvas.Translate(margin, (sheetHeight - height) / 2);
            // Keeps DrawPage's background fill off the margins. The shift and clip need no
            // undoing, as each sheet gets its own canvas.
            canvas.ClipRect(new SKRect(0, 0, width, height));
            DrawPage(canvas, width, page, font);
            document.EndPage();
        }
        document.Close();
    }

    // PDF files carry their dates; fixed ones keep the output the same from build to build.
    private static DateTime FixedDate => new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Fills an area with 90 random shapes over a faint wash of one colour. The seed must not be
    /// negative, because it also picks the wash by remainder: page 1 takes entry 1, page 8 entry 0.
    /// </summary>
    private static void DrawPattern(SKCanvas canvas, SKRect area, int seed)
    {
        var random = new Random(seed * 7919);
        canvas.Save();
        // Shape centres may lie right at the edge and shapes are up to 73 across, so without the
        // clip they would spill over the page text.
        canvas.ClipRect(area);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = palette[seed % palette.Length].WithAlpha(60);
        canvas.DrawRect(area, paint);
        for (var i = 0; i < 90; i++)
        {
            paint.Color = palette[random.Next(palette.Length)];
            paint.IsStroke = random.Next(4) == 0;
            paint.StrokeWidth = 6;
            var x = area.Left + random.Next((int)area.Width);
            var y = area.Top + random.Next((int)area.Height);
            var size = 14 + random.Next(60);
            switch (random.Next(3))
            {
                case 0:
                    canvas.DrawCircle(x, y, size / 2f, paint);
                    break;
                case 1:
                    canvas.Save();
                    // Only this case draws an extra random number, so changing how a shape is
                    // chosen also changes the shapes after it. Save and Restore confine the
                    // rotation to this one rectangle.
                    canvas.RotateDegrees(random.Next(90), x, y);
                    canvas.DrawRect(x - size / 2f, y - size / 3f, size, size * 2 / 3f, paint);
                    canvas.Restore();
                    break;
                default:
                    using (var triangle = Polygon(new(x, y - size / 2f), new(x + size / 2f, y + size / 2f),
                               new(x - size / 2f, y + size / 2f)))
                        canvas.DrawPath(triangle, paint);
                    break;
            }
        }
        canvas.Restore();
    }

    /// <summary>A closed polygon through the points.</summary>
    internal static SKPath Polygon(params SKPoint[] points)
    {
        // At least one point is needed. The finished path is detached from the builder and belongs
        // to the caller, who disposes it.
        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0]);
        foreach (var point in points.Skip(1))
            builder.LineTo(point);
        builder.Close();
        return builder.Detach();
    }

    /// <summary>
    /// Greedy wrapping, run lazily: the font must stay alive while the lines are read. Text without
    /// words yields no lines.
    /// </summary>
    private static IEnumerable<string> Wrap(string text, SKFont font, float width)
    {
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            // The length test lets a word wider than the limit stand on a line of its own, uncut,
            // instead of yielding an empty line before it.
            if (line.Length > 0 && font.MeasureText(next) > width)
            {
                yield return line;
                line = word;
            }
            else
                line = next;
        }
        if (line.Length > 0)
            yield return line;
    }
}
