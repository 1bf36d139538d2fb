using System.Numerics;
using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>Draws glyphs, and the box of a letter no font holds, as quads on the x–y plane of a placement in the world.</summary>
internal readonly struct GlyphCards(Matrix4x4 placement, Colour colour)
{
    private readonly (byte R, byte G, byte B, byte A) rgba = colour.ToBytes();

    /// <summary>One glyph of a face with its upper left at (x, y) of the plane, a pixel of the base size being <paramref name="unit"/> long.</summary>
    public void Glyph(FontFace face, int glyph, float x, float y, float unit)
    {
        var (source, offsetX, offsetY) = face.Card(glyph);
        var texture = face.Font.Texture;
        var scale = (float)FontAtlas.BaseSize / face.Font.BaseSize * unit;
        var left = x + offsetX * scale;
        var upper = y - offsetY * scale;
        Quad(texture.Id, left, upper, source.Width * scale, source.Height * scale,
            source.X / texture.Width, source.Y / texture.Height, (source.X + source.Width) / texture.Width, (source.Y + source.Height) / texture.Height);
    }

    /// <summary>The outline of a box with its upper left at (x, y) of the plane.</summary>
    public void Box(float x, float y, float width, float height)
    {
        var stroke = Math.Max(width, height) / 12;
        var white = Rlgl.GetTextureIdDefault();
        Quad(white, x, y, width, stroke, 0, 0, 1, 1);
        Quad(white, x, y - height + stroke, width, stroke, 0, 0, 1, 1);
        Quad(white, x, y, stroke, height, 0, 0, 1, 1);
        Quad(white, x + width - stroke, y, stroke, height, 0, 0, 1, 1);
    }

    private void Quad(uint texture, float left, float upper, float width, float height, float u0, float v0, float u1, float v1)
    {
        Rlgl.SetTexture(texture);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(rgba.R, rgba.G, rgba.B, rgba.A);
        Vertex(left, upper, u0, v0);
        Vertex(left, upper - height, u0, v1);
        Vertex(left + width, upper - height, u1, v1);
        Vertex(left + width, upper, u1, v0);
        Rlgl.End();
    }

    private void Vertex(float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), placement);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
