using SkiaSharp;

namespace PageLife.Desktop.Tests;

/// <summary>The window's font (DejaVu Sans, beside the tests), to measure lines as the window draws them.</summary>
internal static class WindowFont
{
    private static readonly Lazy<SKTypeface> Face = new(() =>
        SKTypeface.FromFile(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf"))
        ?? throw new FileNotFoundException("The window's font is not beside the tests."));

    /// <summary>
    /// The font at a size as the window means it: the window's glyphs are rasterised so that a size is the distance
    /// from the font's ascent to its descent, which is more than its em.
    /// </summary>
    public static SKFont At(float size)
    {
        var font = new SKFont(Face.Value, size);
        var metrics = font.Metrics;
        font.Size = size * size / (metrics.Descent - metrics.Ascent);
        return font;
    }
}
