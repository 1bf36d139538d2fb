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

    /// <summary>The notice's text for a camera that runs and has a problem; null when there is nothing to tell.</summary>
    public static string? TextFor(TrackedCamera? camera) =>
        camera is { IsRunning: true, Problem: { } problem } ? $"{Heading}\n{problem}" : null;

    /// <summary>Draws a notice's text (nothing when it is null).</summary>
    public void Draw(string? text, int width, int height)
    {
        if (text is null)
            return;
        var box = new RectangleF(width * 0.06f, height * 0.38f, width * 0.88f, height * 0.24f);
        Raylib.DrawRectangle((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, RaylibColours.From(Panel));
        var inner = new RectangleF(box.X + 16, box.Y + 12, box.Width - 32, box.Height - 24);
        font.Draw(new TextCommand(text, inner, 22, Colour.White, new TextAlign(0.5f, 0.5f), true));
    }
}
