using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>One side of a page's outline, from corner i to the next: its start, length, direction and outward
/// normal.</summary>
internal readonly record struct PageSide(double X, double Y, double Length, double Ux, double Uy, double Nx, double Ny)
{
    public static PageSide Between(Point2f[] corners, int i)
    {
        var (a, b) = (corners[i], corners[(i + 1) % 4]);
        var (dx, dy) = (b.X - a.X, (double)b.Y - a.Y);
        var length = Math.Max(1e-6, Math.Sqrt(dx * dx + dy * dy));
        var (ux, uy) = (dx / length, dy / length);
        var (cx, cy) = (corners.Average(c => c.X), corners.Average(c => c.Y));
        var (nx, ny) = (uy, -ux);
        if (nx * ((a.X + b.X) / 2 - cx) + ny * ((a.Y + b.Y) / 2 - cy) < 0)
            (nx, ny) = (-nx, -ny);
        return new PageSide(a.X, a.Y, length, ux, uy, nx, ny);
    }

    /// <summary>The point a share <paramref name="t"/> of the way along the side.</summary>
    public Point2d At(double t) => new(X + t * Length * Ux, Y + t * Length * Uy);

    /// <summary>A point moved <paramref name="d"/> pixels outward.</summary>
    public Point2d Offset(Point2d p, double d) => new(p.X + d * Nx, p.Y + d * Ny);
}
