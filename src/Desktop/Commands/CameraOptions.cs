using System.CommandLine;

namespace PageLife.Desktop;

/// <summary>The camera options that run and try-page share: --camera, --targets and --fov.</summary>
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

    /// <summary>Adds the options to a command.</summary>
    public void AddTo(Command command)
    {
        command.Options.Add(Camera);
        command.Options.Add(Targets);
        command.Options.Add(FieldOfView);
    }
}
