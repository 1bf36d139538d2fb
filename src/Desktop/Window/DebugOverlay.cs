using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// The frame rate and the live texture count on one line in the window's lower left corner, shown and hidden with F3;
/// the top corners hold the screens' controls (the menu button, the viewers' close).
/// </summary>
internal sealed class DebugOverlay(FontAtlas font)
{
    private const int Width = 230;
    private const int Height = 26;

    public bool Visible { get; set; }

    public void Draw(int framesPerSecond, int textureCount)
    {
        if (!Visible)
            return;
        var top = Raylib.GetScreenHeight() - Height;
        Raylib.DrawRectangle(0, top, Width, Height, new Color(0, 0, 0, 170));
        var box = new RectangleF(8, top + 2, Width - 16, Height - 4);
        font.Draw(new TextCommand($"FPS {framesPerSecond} · textures {textureCount}", box, 18, new Colour(0.6f, 1f, 0.6f), new TextAlign(0, 0.5f), false));
    }
}
