using System.Numerics;

namespace PageLife.Engine;

/// <summary>A picture made from a rectangle of a texture (in pixels) and a pivot (0..1 of the rectangle).</summary>
public sealed record Sprite(Picture Texture, RectangleF Rect, Vector2 Pivot)
{
    /// <summary>The whole picture with its pivot at the centre.</summary>
    public static Sprite Whole(Picture picture) =>
        new(picture, new RectangleF(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f));
}
