using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>Turns the engine's colours into Raylib's.</summary>
internal static class RaylibColours
{
    public static Color From(Colour colour)
    {
        var (r, g, b, a) = colour.ToBytes();
        return new Color(r, g, b, a);
    }
}
