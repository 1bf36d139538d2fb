using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// The AR screen's help for the camera in use. The scene's own help speaks of steering the virtual camera with the
/// mouse and keys; a webcam or a video file is steered by nothing in the window, so its help says what to do instead.
/// </summary>
internal static class CameraHelp
{
    /// <summary>The help text's object in the AR screen.</summary>
    public const string TextObject = "/MainCanvas/CameraHelp/Info/Text";

    /// <summary>The help for a kind of camera, or null to keep the scene's (the virtual camera's).</summary>
    public static string? For(CameraKind kind) => kind switch
    {
        CameraKind.Webcam => "Naciśnij przycisk na stronie, by zobaczyć jej treść.\nTrzymaj przed kamerą całą stronę książki, dobrze oświetloną.",
        CameraKind.File => "Naciśnij przycisk na stronie, by zobaczyć jej treść.\nObraz pochodzi z pliku wideo, odtwarzanego w pętli.",
        _ => null,
    };

    /// <summary>Writes a help over the AR screen's own, in a built scene that has it (the AR screen); null keeps the scene's.</summary>
    public static void Write(Scene scene, string? help)
    {
        var steps = TextObject.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (help is not null && scene.Roots.FirstOrDefault(r => r.Name == steps[0])?.FindDescendant(steps[1])?.GetComponent<Text>() is { } text)
            text.Value = help;
    }
}
