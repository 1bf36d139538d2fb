using OpenCvSharp;

namespace PageLife.Desktop;

/// <summary>
/// How a camera picture lies on the screen: scaled to cover it and centred, as the renderer draws the background, so
/// a point of the picture can be found where the reader sees it.
/// </summary>
internal readonly record struct ScreenView(float Scale, float OffsetX, float OffsetY, int ScreenWidth, int ScreenHeight)
{
    /// <summary>The view of a picture of a size on a screen of a size.</summary>
    public static ScreenView Of(int pictureWidth, int pictureHeight, int screenWidth, int screenHeight)
    {
        var (w, h) = (Math.Max(1, screenWidth), Math.Max(1, screenHeight));
        var scale = Math.Max(w / (float)pictureWidth, h / (float)pictureHeight);
        return new ScreenView(scale, (w - pictureWidth * scale) / 2, (h - pictureHeight * scale) / 2, w, h);
    }

    /// <summary>A picture point on the screen, in pixels from the top left.</summary>
    public Point2f ToScreen(Point2f picture) => new(OffsetX + picture.X * Scale, OffsetY + picture.Y * Scale);
}
