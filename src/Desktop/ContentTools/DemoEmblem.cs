using SkiaSharp;

namespace PageLife.Desktop;

/// <summary>
/// The sign of a page's content type (globe, photo, play, link, document), large and on a white disc, so a
/// reader sees at a glance what pressing the page will bring.
/// </summary>
internal static class DemoEmblem
{
    /// <summary>Draws the sign of a content type in the middle of an area.</summary>
    internal static void Draw(SKCanvas canvas, SKRect area, string type)
    {
        var centre = new SKPoint(area.MidX, area.MidY);
        using var disc = new SKPaint { Color = SKColors.White, IsAntialias = true };
        canvas.DrawCircle(centre, 150, disc);
        using var pen = new SKPaint
        {
            Color = new SKColor(0x21, 0x21, 0x21),
            IsAntialias = true,
            IsStroke = true,
            StrokeWidth = 12,
            StrokeCap = SKStrokeCap.Round,
        };
        var (cx, cy) = (centre.X, centre.Y);
        switch (type)
        {
            case "360":
                canvas.DrawCircle(centre, 110, pen);
                canvas.DrawOval(new SKRect(cx - 45, cy - 110, cx + 45, cy + 110), pen);
                canvas.DrawLine(cx - 110, cy, cx + 110, cy, pen);
                break;
            case "gallery":
                canvas.DrawRect(cx - 100, cy - 75, 200, 150, pen);
                canvas.DrawLine(cx - 90, cy + 60, cx - 20, cy - 20, pen);
                canvas.DrawLine(cx - 20, cy - 20, cx + 90, cy + 60, pen);
                canvas.DrawCircle(cx + 50, cy - 35, 18, pen);
                break;
            case "video":
                pen.IsStroke = false;
                using (var play = DemoArt.Polygon(new(cx - 55, cy - 80), new(cx + 85, cy), new(cx - 55, cy + 80)))
                    canvas.DrawPath(play, pen);
                break;
            case "url":
                canvas.DrawRoundRect(new SKRect(cx - 110, cy - 40, cx - 10, cy + 40), 40, 40, pen);
                canvas.DrawRoundRect(new SKRect(cx + 10, cy - 40, cx + 110, cy + 40), 40, 40, pen);
                canvas.DrawLine(cx - 50, cy, cx + 50, cy, pen);
                break;
            default:
                canvas.DrawRect(cx - 75, cy - 100, 150, 200, pen);
                for (var i = 0; i < 4; i++)
                    canvas.DrawLine(cx - 45, cy - 55 + i * 36, cx + 45, cy - 55 + i * 36, pen);
                break;
        }
    }
}
