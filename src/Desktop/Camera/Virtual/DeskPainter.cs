/*
 * Turns a desk snapshot into an RGBA picture: corners are projected here by the lens, and Skia
 * fills the triangles between them. Paint clears the canvas and has DrawSurface lay down wood,
 * cover and open page in that order; no depth is compared, so the order alone decides what hides
 * what. The page images and the wood are made with the painter, reused by each Paint and freed by
 * Dispose, after which Paint must not run. Placement comes from the snapshot alone, and Paint
 * changes no field.
 */
using System.Numerics;
using PageLife.Engine;
using SkiaSharp;

namespace PageLife.Desktop;

/// <summary>
/// Draws what the virtual camera sees: a wooden desk, the book's cover and the open page, in perspective through the
/// lens. Surfaces are cut into small triangles so that parts behind the lens can be left out.
/// </summary>
internal sealed class DeskPainter : IDisposable
{
    /// <summary>
    /// In page widths, so the desk is a square 7 page widths a side.
    /// </summary>
    private const float DeskHalf = 3.5f;
    /// <summary>
    /// Added on each side of the page, in page widths: the cover is 1 + 2 * 0.035 = 1.07 wide.
    /// </summary>
    private const float CoverMargin = 0.035f;
    private static readonly SKColor Room = new(0x2B, 0x26, 0x22);
    private static readonly SKColor Cover = new(0x7A, 0x1F, 0x1F);
    /// <summary>
    /// Two triangles sharing the diagonal from corner 0 to corner 2.
    /// </summary>
    private static readonly int[] CellTriangles = [0, 1, 2, 0, 2, 3];

    private readonly SKImage[] pages;
    private readonly SKImage wood = MakeWood();

    /// <summary>A painter of a book whose pages are these pictures.</summary>
    public DeskPainter(IReadOnlyList<Picture> pagePictures) => pages = pagePictures.Select(ToImage).ToArray();

    /// <summary>Paints the view into a picture of the lens's size, new or from a pool.</summary>
    public Picture Paint(DeskSnapshot view, PicturePool? pool = null)
    {
        var lens = view.Lens;
        var info = new SKImageInfo(lens.Width, lens.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(Room);
        // Both turn about the page's centre, so the desk moves along with the page and its edge
        // stays equally far from it; only OnPage includes the page's own turn.
        Vector3 OnDesk(float x, float z) => Vector3.Transform(new Vector3(x, 0, z), view.DeskRotation) + view.PagePosition;
        Vector3 OnPage(float x, float z) => Vector3.Transform(new Vector3(x, 0, z), view.PageRotation) + view.PagePosition;
        var h = view.PageAspect / 2f;

        // Pictures are stretched evenly within each triangle, without perspective, so textured
        // surfaces need small cells: 28 across 7 page widths makes each 0.25 wide. The plain cover
        // manages with 6.
        DrawSurface(canvas, lens, wood, 28, (u, v) => OnDesk((u - 0.5f) * 2 * DeskHalf, (v - 0.5f) * 2 * DeskHalf));
        DrawSurface(canvas, lens, null, 6, (u, v) => OnPage(
            (u - 0.5f) * (1 + 2 * CoverMargin), (v - 0.5f) * (2 * h + 2 * CoverMargin)) + view.Lift(0.002f), Cover);
        DrawSurface(canvas, lens, pages[view.PageIndex], 18, (u, v) => OnPage(u - 0.5f, (v - 0.5f) * 2 * h) + view.Lift(0.004f));

        // A rented picture's old pixels need no clearing, since the whole image is copied over
        // them.
        var picture = pool?.Rent(lens.Width, lens.Height) ?? new Picture(lens.Width, lens.Height, new byte[info.BytesSize]);
        unsafe
        {
            fixed (byte* p = picture.Pixels)
                surface.ReadPixels(info.WithAlphaType(SKAlphaType.Unpremul), (nint)p, info.RowBytes, 0, 0);
        }
        return picture;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var page in pages)
            page.Dispose();
        wood.Dispose();
    }

    // u runs left to right and v bottom to top over the surface; the picture's rows run from the top.
    private static void DrawSurface(SKCanvas canvas, CameraLens lens, SKImage? picture, int cells,
        Func<float, float, Vector3> at, SKColor? colour = null)
    {
        var positions = new List<SKPoint>(cells * cells * 6);
        // Filled in step with the positions, one texture point for each vertex, or left empty for
        // a plain colour.
        var texture = new List<SKPoint>(picture is null ? 0 : cells * cells * 6);
        var corner = new Vector3[4];
        var uv = new Vector2[4];
        var projected = new SKPoint[4];
        for (var j = 0; j < cells; j++)
            for (var i = 0; i < cells; i++)
            {
                uv[0] = new(i / (float)cells, j / (float)cells);
                uv[1] = new((i + 1) / (float)cells, j / (float)cells);
                uv[2] = new((i + 1) / (float)cells, (j + 1) / (float)cells);
                uv[3] = new(i / (float)cells, (j + 1) / (float)cells);
                for (var k = 0; k < 4; k++)
                    corner[k] = at(uv[k].X, uv[k].Y);
                // One corner too near drops the whole cell, because Project divides by depth: at
                // zero it has no answer, and behind the lens the point would come out mirrored.
                if (!(CameraLens.InFront(corner[0]) && CameraLens.InFront(corner[1]) && CameraLens.InFront(corner[2]) && CameraLens.InFront(corner[3])))
                    continue;
                for (var k = 0; k < 4; k++)
                {
                    var p = lens.Project(corner[k]);
                    projected[k] = new SKPoint(p.X, p.Y);
                }
                foreach (var k in CellTriangles)
                {
                    positions.Add(projected[k]);
                    // Texture points are in picture pixels: v = 1, the top edge, gives row 0, and
                    // v = 0 gives the picture's height.
                    if (picture is not null)
                        texture.Add(new SKPoint(uv[k].X * picture.Width, (1 - uv[k].Y) * picture.Height));
                }
            }
        if (positions.Count == 0)
            return;
        using var paint = new SKPaint { IsAntialias = true, Color = colour ?? SKColors.White };
        if (picture is null)
        {
            canvas.DrawVertices(SKVertexMode.Triangles, [.. positions], null, null, paint);
            return;
        }
        using var shader = picture.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp,
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        paint.Shader = shader;
        canvas.DrawVertices(SKVertexMode.Triangles, [.. positions], [.. texture], null, paint);
    }

    /// <summary>
    /// The pixels are copied, so the image does not depend on the caller's picture afterwards.
    /// </summary>
    private static SKImage ToImage(Picture picture)
    {
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        return SKImage.FromPixelCopy(info, picture.Pixels);
    }

    // A plain wood grain: brown boards with darker streaks, made once.
    private static SKImage MakeWood()
    {
        const int size = 512;
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x9C, 0x6B, 0x3F));
        using var streak = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke };
        // The fixed seed gives each painter the same grain.
        var random = new Random(7);
        for (var i = 0; i < 90; i++)
        {
            var y = random.Next(size);
            streak.Color = new SKColor(0x6E, 0x45, 0x24, (byte)random.Next(40, 120));
            streak.StrokeWidth = random.Next(1, 4);
            var wobble = random.Next(-10, 10);
            var phase = random.NextSingle() * 6f;
            for (var x = 0; x < size; x += 16)
            {
                // Depends on the position alone, so a piece ending at x + 16 meets the next one
                // starting there and the streak has no gaps.
                float Y(int at) => y + wobble * MathF.Sin(phase + at / (float)size * 6f);
                canvas.DrawLine(x, Y(x), x + 16, Y(x + 16), streak);
            }
        }
        using var seam = new SKPaint { Color = new SKColor(0x4A, 0x2E, 0x18), StrokeWidth = 3 };
        // Seams at 128, 256 and 384 part the 512 pixels into four equal boards.
        for (var board = 1; board < 4; board++)
            canvas.DrawLine(0, board * size / 4f, size, board * size / 4f, seam);
        return surface.Snapshot();
    }
}
