using PageLife.Engine;
using Raylib_cs;
using SkiaSharp;

namespace PageLife.Desktop;

/// <summary>
/// One font file and the glyphs rasterised from it: which letters the file holds is read from its character map, and
/// the atlas holds the letters asked for so far; asking for new ones rebuilds the atlas, at the next refresh.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly byte[] data;
    private readonly SKTypeface typeface;
    private readonly SKFont coverage;
    private readonly SortedSet<int> wanted;
    private readonly Dictionary<int, int> index = [];
    private bool stale = true;
    private Font font;
    private (GlyphAtlas? Atlas, int Letters)? ahead;

    private FontFace(string path, byte[] data, SKTypeface typeface, IEnumerable<int> codepoints)
    {
        Path = path;
        this.data = data;
        this.typeface = typeface;
        coverage = new SKFont(typeface);
        wanted = new SortedSet<int>(codepoints.Where(coverage.ContainsGlyph));
    }

    /// <summary>The font file.</summary>
    public string Path { get; }

    /// <summary>The rasterised glyphs; valid after <see cref="Refresh"/>.</summary>
    public Font Font => font;

    /// <summary>Opens a TrueType or OpenType file; null when it cannot be read as one.</summary>
    public static FontFace? Open(string path, IEnumerable<int> codepoints)
    {
        var extension = System.IO.Path.GetExtension(path).ToLowerInvariant();
        if (extension is not (".ttf" or ".otf") || !File.Exists(path))
            return null;
        var typeface = SKTypeface.FromFile(path);
        if (typeface is null)
            return null;
        return new FontFace(path, File.ReadAllBytes(path), typeface, codepoints);
    }

    /// <summary>Whether the file holds a glyph for a letter.</summary>
    public bool Covers(int codepoint) => coverage.ContainsGlyph(codepoint);

    /// <summary>Asks for a letter the file holds; it is drawable after the next <see cref="Refresh"/>.</summary>
    public void Want(int codepoint)
    {
        if (wanted.Add(codepoint))
            stale = true;
    }

    /// <summary>The glyph's position in <see cref="Font"/>, or -1 when it has not been rasterised.</summary>
    public int IndexOf(int codepoint) => index.GetValueOrDefault(codepoint, -1);

    /// <summary>
    /// Rasterises the letters asked for so far, on any thread and without a window, for the next
    /// <see cref="Refresh"/> to upload; false when the file cannot be rasterised.
    /// </summary>
    public bool Rasterise()
    {
        ahead?.Atlas?.Dispose();
        var letters = wanted.ToArray();
        var atlas = GlyphAtlas.Rasterise(data, letters, FontAtlas.BaseSize);
        ahead = (atlas, letters.Length);
        return atlas is not null;
    }

    /// <summary>Rebuilds the atlas when letters were asked for since the last build; false when the file cannot be rasterised.</summary>
    public bool Refresh()
    {
        // A face opened only to ask what it holds has nothing to draw (raylib would fill an empty list with ASCII).
        if (!stale || wanted.Count == 0)
            return true;
        stale = false;
        // Letters are only ever added, so an atlas rasterised ahead for as many letters holds these.
        if (ahead?.Letters != wanted.Count)
            Rasterise();
        var atlas = ahead!.Value.Atlas;
        ahead = null;
        if (atlas is null)
            return false;
        // Whatever is batched still samples the old atlas, so it is drawn before that atlas goes.
        Rlgl.DrawRenderBatchActive();
        if (font.GlyphCount > 0)
            Raylib.UnloadFont(font);
        index.Clear();
        using (atlas)
            font = atlas.Upload();
        if (font.Texture.Id == 0)
            return false;
        // Small texts shrink the 64-pixel glyphs many times over; without the smaller levels their thin strokes drop out.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        for (var i = 0; i < font.GlyphCount; i++)
            index.TryAdd(font.Glyphs[i].Value, i);
        return true;
    }

    /// <summary>The advance of a rasterised glyph at the base size, in pixels.</summary>
    public float Advance(int glyph)
    {
        var info = font.Glyphs[glyph];
        return info.AdvanceX == 0 ? font.Recs[glyph].Width : info.AdvanceX;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (font.GlyphCount > 0)
            Raylib.UnloadFont(font);
        font = default;
        ahead?.Atlas?.Dispose();
        ahead = null;
        coverage.Dispose();
        typeface.Dispose();
    }

    /// <summary>Where a glyph lies in the atlas, with the font's padding around it.</summary>
    public (RectangleF Source, float OffsetX, float OffsetY) Card(int glyph)
    {
        var rec = font.Recs[glyph];
        var pad = font.GlyphPadding;
        var info = font.Glyphs[glyph];
        return (new RectangleF(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad), info.OffsetX - pad, info.OffsetY - pad);
    }
}
