using OpenCvSharp;

namespace PageLife.Tracking;

/// <summary>Drawings for people to look at: a page image's distinctive features, and tracked pages' outlines.</summary>
public static class FeatureOverlay
{
    private static readonly Scalar FeatureColour = new(40, 200, 40);
    private static readonly Scalar OutlineColour = new(0, 220, 255);

    /// <summary>Draws the distinctive features of an indexed page onto a picture of that page (any size: the points
    /// are scaled to it).</summary>
    public static void Draw(Mat picture, TargetIndex index, string name)
    {
        var page = index.Find(name) ?? throw new ArgumentException($"No page named {name} is indexed.", nameof(name));
        var sx = picture.Width / (double)page.Width;
        var sy = picture.Height / (double)page.Height;
        var radius = Math.Max(2, (int)Math.Round(Math.Max(picture.Width, picture.Height) / 250.0));
        foreach (var p in page.Points)
            Cv2.Circle(picture, new Point(p.X * sx, p.Y * sy), radius, FeatureColour, Math.Max(1, radius / 2), LineTypes.AntiAlias);
    }

    /// <summary>Draws each tracked page's outline and name onto a frame.</summary>
    public static void DrawTracked(Mat frame, IReadOnlyList<TrackedPage> pages)
    {
        var thickness = Math.Max(2, frame.Height / 240);
        foreach (var page in pages)
        {
            var outline = page.Corners.Select(c => new Point(c.X, c.Y)).ToArray();
            Cv2.Polylines(frame, [outline], true, OutlineColour, thickness, LineTypes.AntiAlias);
            var at = outline.MinBy(p => p.Y + p.X * 0.01);
            Cv2.PutText(frame, page.Name, new Point(at.X, Math.Max(16, at.Y - 8)), HersheyFonts.HersheySimplex,
                Math.Max(0.5, frame.Height / 720.0), OutlineColour, thickness, LineTypes.AntiAlias);
        }
    }
}
