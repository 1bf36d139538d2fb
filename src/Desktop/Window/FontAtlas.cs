using System.Numerics;
using System.Text;
using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// The app's font: DejaVu Sans (vendored with its licence) loaded with every glyph the app's texts use, Latin with the
/// Polish letters among them; lays out, wraps and draws text on the screen and on planes in the world.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>The size the glyphs are rasterised at; other sizes scale it.</summary>
    public const int BaseSize = 64;

    // Laid-out texts are kept while there are few; a text that changes every frame (a clock) would grow it unbounded.
    private const int MaxLayouts = 512;

    private readonly Font font;
    private readonly Dictionary<int, int> glyphIndex = [];
    private readonly int fallbackGlyph;
    private readonly Dictionary<(string Text, float Size, float Width), List<string>> layouts = [];

    // Raylib looks a glyph up by walking all of them; the world text does that for every letter of every frame.
    private FontAtlas(Font font)
    {
        this.font = font;
        for (var i = 0; i < font.GlyphCount; i++)
            glyphIndex.TryAdd(font.Glyphs[i].Value, i);
        fallbackGlyph = glyphIndex.GetValueOrDefault('?');
    }

    /// <summary>The vendored font file next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");

    /// <summary>Basic Latin, Latin-1, Latin Extended-A (ą ć ę ł ń ó ś ź ż and the rest) and the punctuation texts use.</summary>
    public static int[] Codepoints { get; } =
        Enumerable.Range(0x20, 0x5F)
            .Concat(Enumerable.Range(0xA0, 0x60))
            .Concat(Enumerable.Range(0x100, 0x80))
            .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2715])
            .ToArray();

    /// <summary>Loads the font; needs an open window.</summary>
    public static FontAtlas Load(string? path = null)
    {
        path ??= DefaultPath;
        if (!File.Exists(path))
            throw new FileNotFoundException($"The font {path} is missing from the app's folder.", path);
        var font = Raylib.LoadFontEx(path, BaseSize, Codepoints, Codepoints.Length);
        if (font.GlyphCount < Codepoints.Length / 2)
            throw new InvalidDataException($"The font {path} could not be loaded.");
        // Small texts shrink the 64-pixel glyphs many times over; without mipmaps their thin strokes drop out.
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return new FontAtlas(font);
    }

    /// <summary>The width of one line in pixels at a size.</summary>
    public float Measure(string line, float size) => line.Length == 0 ? 0 : Raylib.MeasureTextEx(font, line, size, 0).X;

    /// <summary>The lines of a text at a size: broken at '\n' and, when a width is given, between words to fit it.</summary>
    public IReadOnlyList<string> Lines(string text, float size, float? wrapWidth)
    {
        var key = (text, size, wrapWidth is { } w && w > 0 ? w : 0);
        if (layouts.TryGetValue(key, out var known))
            return known;
        if (layouts.Count >= MaxLayouts)
            layouts.Clear();
        var lines = Layout(text, size, wrapWidth);
        layouts[key] = lines;
        return lines;
    }

    private List<string> Layout(string text, float size, float? wrapWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (wrapWidth is not { } width || width <= 0 || Measure(paragraph, size) <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : $"{line} {word}";
                if (line.Length > 0 && Measure(candidate, size) > width)
                {
                    lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>Draws text in a screen rectangle, aligned and optionally wrapped.</summary>
    public void Draw(TextCommand command)
    {
        var size = Math.Max(1f, command.FontSize);
        var box = command.Destination;
        var lines = Lines(command.Text, size, command.Wrap ? box.Width : null);
        var top = box.Y + (1 - command.Align.Y) * (box.Height - lines.Count * size);
        var colour = RaylibColours.From(command.Colour);
        for (var i = 0; i < lines.Count; i++)
        {
            var left = box.X + command.Align.X * (box.Width - Measure(lines[i], size));
            Raylib.DrawTextEx(font, lines[i], new Vector2(MathF.Round(left), MathF.Round(top + i * size)), size, 0, colour);
        }
    }

    /// <summary>Draws text on the x–y plane of a placement in the world, as glyph cards through the font's texture.</summary>
    public void Draw(Text3DCommand command)
    {
        if (command.LineHeight <= 0)
            return;
        // Lay out in pixels of the base size, then map a pixel to this many local units.
        var unit = command.LineHeight / BaseSize;
        var box = command.Box;
        var lines = Lines(command.Text, BaseSize, command.Wrap && box.Width > 0 ? box.Width / unit : null);
        var blockHeight = lines.Count * command.LineHeight;
        var top = box.Y + box.Height - (1 - command.Align.Y) * (box.Height - blockHeight);
        var (r, g, b, a) = command.Colour.ToBytes();
        var scale = (float)BaseSize / font.BaseSize;
        Rlgl.SetTexture(font.Texture.Id);
        for (var i = 0; i < lines.Count; i++)
        {
            var x = box.X + command.Align.X * (box.Width - Measure(lines[i], BaseSize) * unit);
            var y = top - i * command.LineHeight;
            foreach (var rune in lines[i].EnumerateRunes())
            {
                var index = glyphIndex.GetValueOrDefault(rune.Value, fallbackGlyph);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                var pad = font.GlyphPadding;
                if (rune.Value != ' ')
                {
                    var left = x + (glyph.OffsetX - pad) * scale * unit;
                    var upper = y - (glyph.OffsetY - pad) * scale * unit;
                    var width = (rec.Width + 2 * pad) * scale * unit;
                    var height = (rec.Height + 2 * pad) * scale * unit;
                    var u0 = (rec.X - pad) / font.Texture.Width;
                    var v0 = (rec.Y - pad) / font.Texture.Height;
                    var u1 = (rec.X + rec.Width + pad) / font.Texture.Width;
                    var v1 = (rec.Y + rec.Height + pad) / font.Texture.Height;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Begin((int)DrawMode.Quads);
                    Rlgl.Color4ub(r, g, b, a);
                    Vertex(command.Placement, left, upper, u0, v0);
                    Vertex(command.Placement, left, upper - height, u0, v1);
                    Vertex(command.Placement, left + width, upper - height, u1, v1);
                    Vertex(command.Placement, left + width, upper, u1, v0);
                    Rlgl.End();
                }
                x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale * unit;
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <inheritdoc />
    public void Dispose() => Raylib.UnloadFont(font);

    private static void Vertex(Matrix4x4 placement, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), placement);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
