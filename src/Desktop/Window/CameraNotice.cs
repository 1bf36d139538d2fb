using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// Tells the reader on the AR screen that the camera gives no pictures, and why, for as long as that lasts: a panel
/// across the middle of the window over the (then empty) camera view.
/// </summary>
internal sealed class CameraNotice(FontAtlas font)
{
    /// <summary>The heading, in the app's own language.</summary>
    public const string Heading = "Brak obrazu z kamery";

    private static readonly Colour Panel = new(0.12f, 0.1f, 0.09f, 0.9f);

    /// <summary>Draws the notice of a camera whose problem this is, if it has one and runs.</summary>
    public void Draw(TrackedCamera? camera, int width, int height)
    {
        if (camera is not { IsRunning: true, Problem: { } problem })
            return;
        var box = new RectangleF(width * 0.06f, height * 0.38f, width * 0.88f, height * 0.24f);
        Raylib.DrawRectangle((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, RaylibColours.From(Panel));
        var inner = new RectangleF(box.X + 16, box.Y + 12, box.Width - 32, box.Height - 24);
        font.Draw(new TextCommand($"{Heading}\n{problem}", inner, 22, Colour.White, new TextAlign(0.5f, 0.5f), true));
    }
}
