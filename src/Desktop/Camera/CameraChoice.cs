using System.Globalization;
using System.Text.RegularExpressions;

namespace PageLife.Desktop;

/// <summary>
/// Which camera the AR screen looks through, as the --camera option names it: the virtual desk through the tracker
/// ("virtual", the default), the virtual desk reporting its own exact poses ("exact"), a video file, or a webcam by
/// number ("0") or device ("/dev/video0").
/// </summary>
public sealed partial record CameraChoice(CameraKind Kind, string? Path = null)
{
    /// <summary>The virtual camera through the tracker.</summary>
    public static CameraChoice Virtual { get; } = new(CameraKind.Virtual);

    /// <summary>The virtual camera with its exact poses.</summary>
    public static CameraChoice Exact { get; } = new(CameraKind.Exact);

    /// <summary>The mode a webcam is asked for; null leaves it to the camera.</summary>
    public WebcamMode? Mode { get; init; }

    /// <summary>Whether frames come from OpenCV's capture (a file or a webcam) rather than the virtual desk.</summary>
    public bool IsCapture => Kind is CameraKind.File or CameraKind.Webcam;

    /// <summary>
    /// Reads an option value; a usage error throws <see cref="RunUsageException"/> with the reason, a video file that
    /// cannot be opened as a regular file among them.
    /// </summary>
    public static CameraChoice Parse(string text)
    {
        if (text is "virtual")
            return Virtual;
        if (text is "exact")
            return Exact;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number <= 63)
            return new CameraChoice(CameraKind.Webcam, $"/dev/video{number}");
        if (DeviceName().IsMatch(text))
            return new CameraChoice(CameraKind.Webcam, text);
        if (text.Length == 0)
            throw new RunUsageException("--camera needs virtual, exact, a video file, a webcam number or /dev/videoN");
        // A file that is not there, or is a folder or a pipe, is a fault of the command line, told before anything starts.
        var path = System.IO.Path.GetFullPath(text);
        if (PageLife.Engine.InputFile.Fault(path, PageLife.Engine.InputKind.VideoFile) is { } fault)
            throw new RunUsageException($"--camera {text}: {fault}");
        return new CameraChoice(CameraKind.File, path);
    }

    /// <summary>How messages name this camera.</summary>
    public string Describe() => Kind switch
    {
        CameraKind.Virtual => "the virtual camera",
        CameraKind.Exact => "the virtual camera (exact poses)",
        CameraKind.File => $"the video file {Path}",
        _ => $"the webcam {Path}",
    };

    [GeneratedRegex(@"^/dev/video\d{1,2}$")]
    private static partial Regex DeviceName();
}
