using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace PageLife.Desktop;

/// <summary>The camera options that run and try-page share: --camera, --camera-size, --camera-fps, --targets and --fov.</summary>
internal sealed class CameraOptions
{
    /// <summary>--camera: which camera the AR screen looks through.</summary>
    public Option<CameraChoice?> Camera { get; } = new("--camera")
    {
        Description = "virtual: the virtual camera's image goes through the page tracker; exact: the virtual camera reports " +
                      "its exact poses itself; FILE: a video file, played in a loop; N or /dev/videoN: a webcam [default: virtual]",
        HelpName = "CAMERA",
        CustomParser = r =>
        {
            try
            {
                return CameraChoice.Parse(OptionValues.Value(r));
            }
            catch (RunUsageException ex)
            {
                r.AddError(ex.Message);
                return null;
            }
        },
    };

    /// <summary>--camera-size: the frame size a webcam is asked for.</summary>
    public Option<(int Width, int Height)?> Size { get; } = OptionValues.Size("--camera-size",
        "ask the webcam for frames of this size (MJPEG where it offers it, from 720 rows up; pagelife cameras lists its modes) [default: the camera's own]");

    /// <summary>--camera-fps: the frame rate a webcam is asked for.</summary>
    public Option<int?> FramesPerSecond { get; } = new("--camera-fps")
    {
        Description = "ask the webcam for this many frames a second [default: the camera's own]",
        HelpName = "N",
        CustomParser = r =>
        {
            var text = OptionValues.Value(r);
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) && fps is >= 1 and <= MaxFramesPerSecond)
                return fps;
            r.AddError($"{OptionValues.NameOf(r)} needs a whole number of frames a second from 1 to {MaxFramesPerSecond}, not \"{text}\"");
            return null;
        },
    };

    /// <summary>--targets: the folder of the book's page images.</summary>
    public Option<string?> Targets { get; } = new("--targets")
    {
        Description = "the book's page images, recognised by the camera (page-N.png or .jpg is page N) [default: the demo book's]",
        HelpName = "DIR",
        CustomParser = r => OptionValues.Value(r) is { Length: > 0 } path ? Path.GetFullPath(path) : null,
    };

    /// <summary>--fov: a webcam's or video's vertical field of view.</summary>
    public Option<float?> FieldOfView { get; } = new("--fov")
    {
        Description = $"the webcam's or video's vertical field of view in degrees [default: {AppCamera.DefaultCaptureFieldOfView}]",
        HelpName = "DEGREES",
        CustomParser = r =>
        {
            try
            {
                return FieldOfViewOption.Parse(OptionValues.NameOf(r), OptionValues.Value(r));
            }
            catch (RunUsageException ex)
            {
                r.AddError(ex.Message);
                return null;
            }
        },
    };

    private const int MaxFramesPerSecond = 240;

    /// <summary>The camera of a parsed command line, with the webcam mode asked for.</summary>
    public CameraChoice Choice(ParseResult r)
    {
        var choice = r.GetValue(Camera) ?? CameraChoice.Virtual;
        var (size, fps) = (r.GetValue(Size), r.GetValue(FramesPerSecond));
        return size is null && fps is null ? choice : choice with { Mode = new WebcamMode(size?.Width, size?.Height, fps) };
    }

    /// <summary>Adds the options to a command.</summary>
    public void AddTo(Command command)
    {
        command.Options.Add(Camera);
        command.Options.Add(Size);
        command.Options.Add(FramesPerSecond);
        command.Validators.Add(ModeNeedsWebcam);
        command.Options.Add(Targets);
        command.Options.Add(FieldOfView);
    }

    // A mode is the webcam's to give: asked of the virtual camera or a video file it would be silently ignored.
    private void ModeNeedsWebcam(CommandResult r)
    {
        CameraChoice choice;
        try
        {
            choice = r.GetValue(Camera) ?? CameraChoice.Virtual;
        }
        catch (InvalidOperationException)
        {
            // A --camera that could not be read has its own message already.
            return;
        }
        if (choice.Kind == CameraKind.Webcam)
            return;
        foreach (var option in new Option[] { Size, FramesPerSecond })
            if (r.GetResult(option) is { } given)
                r.AddError($"{given.IdentifierToken?.Value ?? option.Name} asks a webcam for a mode, and --camera names {choice.Describe()} (give --camera N or /dev/videoN)");
    }
}
