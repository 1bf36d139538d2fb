using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// Tells the reader on the AR screen that the camera gives no pictures, for as long as that lasts: a panel across the
/// middle of the window over the (then empty) camera view, in the app's own language and in a reader's words. The
/// cause as the program found it (the device, the error) is in the log, written once when the camera fails.
/// </summary>
internal sealed class CameraNotice(FontAtlas font)
{
    /// <summary>The heading, in the app's own language.</summary>
    public const string Heading = "Brak obrazu z kamery";

    private static readonly Colour Panel = new(0.12f, 0.1f, 0.09f, 0.9f);

    /// <summary>The notice's text for a camera that runs and has a problem; null when there is nothing to tell.</summary>
    public static string? TextFor(TrackedCamera? camera) =>
        camera is { IsRunning: true, Problem: not null } ? $"{Heading}\n{Advice(camera.Source)}" : null;

    /// <summary>What the reader can do about a camera that gives no pictures, by the kind of camera it is.</summary>
    public static string Advice(IFrameSource source) => source switch
    {
        CaptureFrameSource { Choice: { Kind: CameraKind.Webcam, Path: { } device } } when !File.Exists(device) =>
            $"Nie ma kamery {device}. Podłącz kamerę albo wybierz inną; aplikacja sama spróbuje ponownie.",
        CaptureFrameSource { Choice: { Kind: CameraKind.Webcam, Path: { } device } } =>
            $"Kamera {device} nie wysyła obrazu. Być może używa jej inny program albo została odłączona; aplikacja sama spróbuje ponownie.",
        CaptureFrameSource { Choice: { Kind: CameraKind.File, Path: { } file } } when !File.Exists(file) =>
            $"Nie ma pliku wideo {Path.GetFileName(file)}. Sprawdź jego nazwę i miejsce.",
        CaptureFrameSource { Choice: { Kind: CameraKind.File, Path: { } file } } =>
            $"Nie można odtworzyć pliku wideo {Path.GetFileName(file)} jako obrazu z kamery.",
        _ => "Obraz z kamery nie dociera; aplikacja sama spróbuje ponownie.",
    };

    /// <summary>Draws a notice's text (nothing when it is null).</summary>
    public void Draw(string? text, int width, int height)
    {
        if (text is null)
            return;
        // Letters of the size the app's screens give their own text in this window, in a panel no wider than the space
        // a landscape AR screen leaves between its side bars.
        var scale = Math.Min(width, height) / 540f;
        var size = 22f * scale;
        var boxWidth = MathF.Min(width * 0.88f, 480f * scale);
        var lines = font.Lines(text, size, boxWidth - 32).Count;
        var boxHeight = MathF.Min(height * 0.9f, size + (lines - 1) * size * 1.12f + 24 + 8 * scale);
        var box = new RectangleF((width - boxWidth) / 2, (height - boxHeight) / 2, boxWidth, boxHeight);
        Raylib.DrawRectangle((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, RaylibColours.From(Panel));
        var inner = new RectangleF(box.X + 16, box.Y + 12, box.Width - 32, box.Height - 24);
        font.Draw(new TextCommand(text, inner, size, Colour.White, new TextAlign(0.5f, 0.5f), true));
    }
}
