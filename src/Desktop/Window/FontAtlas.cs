using System.Numerics;
using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// The app's fonts: DejaVu Sans (vendored with its licence) for every letter it holds, and for any other letter a font
/// that fontconfig finds on the machine. Glyphs are built for the texts actually drawn (the Polish alphabet and the
/// punctuation of the app's own texts from the start); a letter that no font holds is drawn as a box, never as another
/// letter. Lays out, wraps and draws text on the screen and on planes in the world.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    /// <summary>The size the glyphs are rasterised at; other sizes scale it.</summary>
    public const int BaseSize = 64;

    // Laid-out texts are kept while there are few; a text that changes every frame (a clock) would grow it unbounded.
    private const int MaxLayouts = 512;
    private const float BoxAdvance = 0.6f;

    // The glyphs are as tall as the letter size; lines of small text would touch without some room between them.
    private const float LineSpacing = 1.12f;

    private readonly List<FontFace> faces;
    private readonly FontFallbacks fallbacks;
    private readonly HashSet<string> opened;
    private readonly Dictionary<int, FontFace?> faceOf = [];
    private readonly Dictionary<(string Text, float Size, float Width, int MaxLines), List<string>> layouts = [];

    private FontAtlas(FontFace primary, FontFallbacks fallbacks)
    {
        this.fallbacks = fallbacks;
        faces = [primary];
        opened = [Path.GetFullPath(primary.Path)];
        foreach (var codepoint in Codepoints)
            faceOf[codepoint] = primary.Covers(codepoint) ? primary : null;
    }

    /// <summary>The vendored font file next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");

    /// <summary>The letters built at the start: Basic Latin, Latin-1, Latin Extended-A (ą ć ę ł ń ó ś ź ż) and the punctuation texts use.</summary>
    public static int[] Codepoints { get; } =
        Enumerable.Range(0x20, 0x5F)
            .Concat(Enumerable.Range(0xA0, 0x60))
            .Concat(Enumerable.Range(0x100, 0x80))
            .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2715])
            .ToArray();

    /// <summary>Loads the font; needs an open window. Fallback fonts are looked up with the given finder (fontconfig's by default).</summary>
    public static FontAtlas Load(string? path = null, FontFallbacks? fallbacks = null) => Load(Open(path), fallbacks);

    /// <summary>
    /// Reads the font file and rasterises the letters built at the start on a worker, with no window needed, for
    /// <see cref="Load(Task{FontFace}, FontFallbacks?)"/> to upload once the window is open.
    /// </summary>
    public static Task<FontFace> RasteriseAhead(string? path = null) => Task.Run(() =>
    {
        var face = Open(path);
        face.Rasterise();
        return face;
    });

    /// <summary>Loads a font prepared ahead; needs an open window. A fault of the preparing is thrown here.</summary>
    public static FontAtlas Load(Task<FontFace> prepared, FontFallbacks? fallbacks = null) => Load(prepared.GetAwaiter().GetResult(), fallbacks);

    /// <summary>Frees a font prepared ahead that no window took (the window did not open).</summary>
    public static void Abandon(Task<FontFace> prepared) =>
        prepared.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
                t.Result.Dispose();
            else
                _ = t.Exception;
        }, TaskScheduler.Default);

    private static FontFace Open(string? path)
    {
        path ??= DefaultPath;
        if (!File.Exists(path))
            throw new FileNotFoundException($"The font {path} is missing from the app's folder.", path);
        return FontFace.Open(path, Codepoints) ?? throw new InvalidDataException($"The font {path} could not be loaded.");
    }

    private static FontAtlas Load(FontFace face, FontFallbacks? fallbacks)
    {
        if (!face.Refresh() || face.Font.GlyphCount < Codepoints.Length / 2)
        {
            face.Dispose();
            throw new InvalidDataException($"The font {face.Path} could not be loaded.");
        }
        return new FontAtlas(face, fallbacks ?? new FontFallbacks());
    }

    /// <summary>Whether a letter can be drawn (by the app's font or a fallback); false means it shows as a box.</summary>
    public bool CanDraw(int codepoint)
    {
        Prepare(char.ConvertFromUtf32(codepoint));
        return faceOf.GetValueOrDefault(codepoint) is not null;
    }

    /// <summary>The font file that draws a letter, or null when none holds it.</summary>
    public string? FileFor(int codepoint)
    {
        Prepare(char.ConvertFromUtf32(codepoint));
        return faceOf.GetValueOrDefault(codepoint)?.Path;
    }

    /// <summary>The width of one line in pixels at a size.</summary>
    public float Measure(string line, float size)
    {
        Prepare(line);
        return Width(line) * size / BaseSize;
    }

    /// <summary>The lines of a text at a size: broken at '\n' and, when a width is given, to fit it; at most <paramref name="maxLines"/> when above 0, the last ending in an ellipsis.</summary>
    public IReadOnlyList<string> Lines(string text, float size, float? wrapWidth, int maxLines = 0)
    {
        // A laid-out text has had its letters found: the layouts are forgotten whenever a font gains letters.
        var key = (text, size, wrapWidth is { } w && w > 0 ? w : 0, maxLines);
        if (layouts.TryGetValue(key, out var known))
            return known;
        Prepare(text + TextWrapper.Ellipsis);
        if (layouts.Count >= MaxLayouts)
            layouts.Clear();
        var lines = TextWrapper.Layout(text, wrapWidth, maxLines, line => Width(line) * size / BaseSize);
        layouts[key] = lines;
        return lines;
    }

    /// <summary>Draws text in a screen rectangle, aligned and optionally wrapped.</summary>
    public void Draw(TextCommand command)
    {
        var size = Math.Max(1f, command.FontSize);
        var box = command.Destination;
        var lines = Lines(command.Text, size, command.Wrap ? box.Width : null, command.MaxLines);
        var step = size * LineSpacing;
        var top = box.Y + (1 - command.Align.Y) * (box.Height - (lines.Count - 1) * step - size);
        var colour = RaylibColours.From(command.Colour);
        var scale = size / BaseSize;
        for (var i = 0; i < lines.Count; i++)
        {
            var x = MathF.Round(box.X + command.Align.X * (box.Width - Width(lines[i]) * scale));
            var y = MathF.Round(top + i * step);
            foreach (var rune in lines[i].EnumerateRunes())
            {
                var (face, glyph) = Glyph(rune.Value);
                if (face is null)
                {
                    var stroke = Math.Max(1f, size / 20);
                    Raylib.DrawRectangleLinesEx(new Rectangle(x + 0.08f * size, y + 0.15f * size, 0.44f * size, 0.7f * size), stroke, colour);
                    x += BoxAdvance * size;
                    continue;
                }
                if (rune.Value != ' ')
                    Raylib.DrawTextCodepoint(face.Font, rune.Value, new Vector2(x, y), size, colour);
                x += face.Advance(glyph) * scale;
            }
        }
    }

    /// <summary>Draws text on the x–y plane of a placement in the world, as glyph cards through the fonts' textures.</summary>
    public void Draw(Text3DCommand command)
    {
        if (command.LineHeight <= 0)
            return;
        // Lay out in pixels of the base size, then map a pixel to this many local units.
        var unit = command.LineHeight / BaseSize;
        var box = command.Box;
        var lines = Lines(command.Text, BaseSize, command.Wrap && box.Width > 0 ? box.Width / unit : null, command.MaxLines);
        var blockHeight = lines.Count * command.LineHeight;
        var top = box.Y + box.Height - (1 - command.Align.Y) * (box.Height - blockHeight);
        var card = new GlyphCards(command.Placement, command.Colour);
        for (var i = 0; i < lines.Count; i++)
        {
            var x = box.X + command.Align.X * (box.Width - Width(lines[i]) * unit);
            var y = top - i * command.LineHeight;
            foreach (var rune in lines[i].EnumerateRunes())
            {
                var (face, glyph) = Glyph(rune.Value);
                if (face is null)
                {
                    card.Box(x + 0.08f * command.LineHeight, y - 0.15f * command.LineHeight, 0.44f * command.LineHeight, 0.7f * command.LineHeight);
                    x += BoxAdvance * command.LineHeight;
                    continue;
                }
                if (rune.Value != ' ')
                    card.Glyph(face, glyph, x, y, unit);
                x += face.Advance(glyph) * unit;
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var face in faces)
            face.Dispose();
    }

    // Finds a font for every letter not seen before and rebuilds the atlases that gained letters.
    private void Prepare(string text)
    {
        var gained = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = rune.Value;
            if (faceOf.ContainsKey(codepoint) || codepoint == '\n' || codepoint == '\r')
                continue;
            var face = char.IsControl((char)Math.Min(codepoint, 0xFFFF)) && codepoint < 0x100 ? null : FindFace(codepoint);
            faceOf[codepoint] = face;
            if (face is null)
                continue;
            face.Want(codepoint);
            gained = true;
        }
        if (!gained)
            return;
        foreach (var face in faces)
            if (!face.Refresh())
                foreach (var lost in faceOf.Where(p => p.Value == face).Select(p => p.Key).ToList())
                    faceOf[lost] = null;
        layouts.Clear();
    }

    private FontFace? FindFace(int codepoint)
    {
        foreach (var face in faces)
            if (face.Covers(codepoint))
                return face;
        foreach (var file in fallbacks.For(codepoint))
        {
            if (!opened.Add(Path.GetFullPath(file)) || FontFace.Open(file, []) is not { } face)
                continue;
            faces.Add(face);
            if (face.Covers(codepoint))
                return face;
        }
        return null;
    }

    private (FontFace? Face, int Glyph) Glyph(int codepoint)
    {
        if (faceOf.GetValueOrDefault(codepoint) is not { } face)
            return (null, -1);
        var glyph = face.IndexOf(codepoint);
        return glyph < 0 ? (null, -1) : (face, glyph);
    }

    // The width of a line in pixels of the base size.
    private float Width(string line)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            var (face, glyph) = Glyph(rune.Value);
            width += face is null ? BoxAdvance * BaseSize : face.Advance(glyph);
        }
        return width;
    }
}
