using PageLife.Engine;

namespace PageLife.Desktop.Tests;

/// <summary>Reading the pixels of a window screenshot.</summary>
internal static class ScreenshotPixels
{
    /// <summary>Asserts that a pixel is within 6 of a colour on each channel.</summary>
    public static void AssertColour((int R, int G, int B) expected, Picture shot, int x, int y)
    {
        var i = (y * shot.Width + x) * 4;
        var actual = (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
        Assert.True(Math.Abs(actual.Item1 - expected.R) <= 6 && Math.Abs(actual.Item2 - expected.G) <= 6 && Math.Abs(actual.Item3 - expected.B) <= 6,
            $"pixel ({x}, {y}) is {actual}, not {expected}");
    }

    /// <summary>Asserts that a pixel is within 6 of a colour on each channel.</summary>
    public static void AssertColour(Colour expected, Picture shot, int x, int y)
    {
        var (r, g, b, _) = expected.ToBytes();
        AssertColour((r, g, b), shot, x, y);
    }

    /// <summary>How many pixels of a rectangle are near white (text on a dark ground).</summary>
    public static int CountNearWhite(Picture shot, int left, int top, int right, int bottom) =>
        Count(shot, left, top, right, bottom, (r, g, b) => r > 200 && g > 200 && b > 200);

    /// <summary>How many pixels of a rectangle match a test of their red, green and blue.</summary>
    public static int Count(Picture shot, int left, int top, int right, int bottom, Func<byte, byte, byte, bool> match)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                var i = (y * shot.Width + x) * 4;
                if (match(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]))
                    count++;
            }
        return count;
    }
}
