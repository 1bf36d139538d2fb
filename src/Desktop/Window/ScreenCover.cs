using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// The last plain, opaque rectangle of the screen part that covers the whole screen (a viewer's backdrop): nothing
/// drawn before it shows, so the frame is cleared to its colour and starts after it. A software renderer then neither
/// shades the rectangle's pixels nor those of what it hides, and the pixels on screen are the same.
/// </summary>
internal static class ScreenCover
{
    /// <summary>The index in the screen part of the covering rectangle, or -1 when none covers the whole screen.</summary>
    public static int Find(DrawList list, int width, int height)
    {
        for (var i = list.Overlay.Count - 1; i >= 0; i--)
            if (list.Overlay[i] is SpriteCommand { Picture: null } sprite && Covers(sprite, width, height))
                return i;
        return -1;
    }

    private static bool Covers(SpriteCommand sprite, int width, int height)
    {
        var d = sprite.Destination;
        return sprite.Tint.ToBytes().A == 255 && d.X <= 0 && d.Y <= 0 && d.X + d.Width >= width && d.Y + d.Height >= height;
    }
}
