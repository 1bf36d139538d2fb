using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>Points sorted into square cells, to find those near a place without looking at all.</summary>
internal sealed class PointGrid
{
    private readonly Point2f[] points;
    private readonly double cell;
    private readonly Dictionary<(int, int), List<int>> cells = [];

    public PointGrid(Point2f[] points, double cell)
    {
        this.points = points;
        this.cell = cell;
        for (var i = 0; i < points.Length; i++)
        {
            var key = CellOf(points[i]);
            (cells.TryGetValue(key, out var list) ? list : cells[key] = []).Add(i);
        }
    }

    /// <summary>The points within a radius (at most one cell) of a place.</summary>
    public IEnumerable<int> Near(Point2f at, double radius)
    {
        var (cx, cy) = CellOf(at);
        for (var y = cy - 1; y <= cy + 1; y++)
            for (var x = cx - 1; x <= cx + 1; x++)
            {
                if (!cells.TryGetValue((x, y), out var list))
                    continue;
                foreach (var i in list)
                {
                    var dx = points[i].X - at.X;
                    var dy = points[i].Y - at.Y;
                    if (dx * dx + dy * dy <= radius * radius)
                        yield return i;
                }
            }
    }

    private (int, int) CellOf(Point2f p) => ((int)Math.Floor(p.X / cell), (int)Math.Floor(p.Y / cell));
}
