using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>The frame rate and the live texture count in the window's corner, shown and hidden with F3.</summary>
internal sealed class DebugOverlay(FontAtlas font)
{
    public bool Visible { get; set; }

    public void Draw(int textureCount)
    {
        if (!Visible)
            return;
        Raylib.DrawRectangle(0, 0, 230, 58, new Color(0, 0, 0, 170));
        var box = new RectangleF(8, 4, 220, 50);
        font.Draw(new TextCommand($"FPS {Raylib.GetFPS()}\ntextures {textureCount}", box, 22, new Colour(0.6f, 1f, 0.6f), new TextAlign(0, 1), false));
    }
}
