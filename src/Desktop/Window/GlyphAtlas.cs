using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// A font's glyphs rasterised into an atlas picture with all its smaller levels, made on any thread; the window's
/// thread only uploads it as the font's texture. The levels are made here rather than by the GL: the software GL took
/// about 55 ms for them on the window's thread, which the first frame's text had to wait for.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    // raylib's own padding around each glyph of a TrueType atlas.
    private const int Padding = 4;

    private readonly int size;
    private readonly int count;
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image image;

    private GlyphAtlas(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        this.size = size;
        this.count = count;
        this.glyphs = glyphs;
        this.recs = recs;
        this.image = image;
    }

    /// <summary>The letters of a TrueType or OpenType file's bytes at a pixel size; null when the file cannot be rasterised.</summary>
    public static GlyphAtlas? Rasterise(byte[] fontFile, int[] codepoints, int size)
    {
        if (codepoints.Length == 0)
            return null;
        GlyphInfo* glyphs;
        fixed (byte* data = fontFile)
        fixed (int* letters = codepoints)
            glyphs = Raylib.LoadFontData(data, fontFile.Length, size, letters, codepoints.Length, FontType.Default);
        if (glyphs is null)
            return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (atlas.Data is null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            return null;
        }
        return new GlyphAtlas(size, codepoints.Length, glyphs, recs, WithLevels(atlas));
    }

    /// <summary>Uploads the atlas on the window's thread; the font owns the glyphs from then on (<see cref="Raylib.UnloadFont"/> frees them).</summary>
    public Font Upload()
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        image = default;
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        glyphs = null;
        recs = null;
        return font;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (image.Data is not null)
            Raylib.UnloadImage(image);
        image = default;
        if (glyphs is not null)
            Raylib.UnloadFontData(glyphs, count);
        glyphs = null;
        if (recs is not null)
            Raylib.MemFree(recs);
        recs = null;
    }

    // The atlas followed by each level half the size of the one before, down to one pixel, as the texture's levels
    // are laid out in an image; each pixel of a level is the mean of the four below it. The atlas's sides are powers
    // of two, so four always fit.
    private static Image WithLevels(Image atlas)
    {
        var (width, height) = (atlas.Width, atlas.Height);
        var levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));
        long bytes = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += (long)w * h * 2;
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        new Span<byte>(atlas.Data, width * height * 2).CopyTo(new Span<byte>(data, width * height * 2));
        Raylib.UnloadImage(atlas);
        var level = data;
        for (int i = 1, w = width, h = height; i < levels; i++)
        {
            var (nw, nh) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            var next = level + w * h * 2;
            Halve(new ReadOnlySpan<byte>(level, w * h * 2), w, h, new Span<byte>(next, nw * nh * 2), nw, nh);
            level = next;
            w = nw;
            h = nh;
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private static void Halve(ReadOnlySpan<byte> from, int width, int height, Span<byte> to, int toWidth, int toHeight)
    {
        var dx = width > toWidth ? 1 : 0;
        var dy = height > toHeight ? width : 0;
        for (var y = 0; y < toHeight; y++)
        {
            for (var x = 0; x < toWidth; x++)
            {
                var a = (y * (dy > 0 ? 2 : 1) * width + x * (dx + 1)) * 2;
                var b = a + dx * 2;
                var c = a + dy * 2;
                var d = c + dx * 2;
                var at = (y * toWidth + x) * 2;
                to[at] = (byte)((from[a] + from[b] + from[c] + from[d] + 2) / 4);
                to[at + 1] = (byte)((from[a + 1] + from[b + 1] + from[c + 1] + from[d + 1] + 2) / 4);
            }
        }
    }
}
